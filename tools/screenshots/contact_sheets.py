#!/usr/bin/env python3
"""Takes every page and state of the game in both languages at a few window sizes and lays each language's
and size's shots out on one contact sheet, so a page can be judged beside the others and across sizes.

Each size runs on an X screen of its own (Xvfb) of exactly that size, the game full screen on it, so sizes a
window cannot take (800 x 600 is lower than the window's least height) are seen as on such a monitor.
Run from the repository root after a build:
    dotnet build -c Release && python3 tools/screenshots/contact_sheets.py [OUT_DIR] [--sizes=540x960,1920x1080,800x600] [--language=az] [--keep]
Writes OUT_DIR/<language>-<W>x<H>.jpg (default docs/contact-sheets; JPEG, as a lossless sheet runs to megabytes and
palette PNG bands the vignette); with --keep the single shots stay in
OUT_DIR/shots/<language>-<W>x<H>/. Needs Xvfb and ImageMagick's montage; the save notice needs root and setpriv.
"""
import os, shutil, subprocess, sys, tempfile

from game import DLL, Game, ROOT

args = [a for a in sys.argv[1:] if not a.startswith('--')]
OUT = os.path.abspath(args[0] if args else os.path.join(ROOT, 'docs/contact-sheets'))
SIZES = next((a.split('=', 1)[1] for a in sys.argv[1:] if a.startswith('--sizes=')), '540x960,1920x1080,800x600').split(',')
LANGUAGES = [a.split('=', 1)[1] for a in sys.argv[1:] if a.startswith('--language=')] or ['az', 'en']
KEEP = '--keep' in sys.argv
PAGE = 'Canvas/InGamePage/'
SETTINGS = 'Canvas/SettingsPage/SettingsPanel/'
# A file of words with a repeat and a line too long, so the list shows what it took and what it refused.
WORDS = ['İstanbul', 'Bakı', 'Bakı', 'Qəbələ', 'Şəki', 'Gəncə', 'Lənkəran', 'Naxçıvan', 'Şamaxı', 'Quba', 'Zaqatala']
LONG_NAME = 'Gülnarə Məmmədli'
# The window opens at the least size every screen holds, then goes full screen.
WINDOW = '360x640'


def fields(g):
    return [o['path'] for o in g(cmd='tree')['objects'] if o['path'].startswith('Canvas/NamesPage/Grid/') and o['path'].count('/') == 3]


def round_states(g, shot):
    """A round of five from the card's back to the reveal."""
    g(cmd='tap', target=SETTINGS + 'PlayersRow/Plus')
    g(cmd='tap', target=SETTINGS + 'StartButton')
    shot('10-prompt')
    roles = list(reversed(g(cmd='get', controller='GameManager', field='oglandliq')['value']))
    seen = set()
    for i, role in enumerate(roles):
        g(cmd='key', key='space')
        if i == 0:
            g(cmd='frames', n=6)
            shot('11-flip', settle=0)
        face = 'spy' if role == 2 else 'word'
        g(cmd='wait', seconds=0.5)
        if face not in seen:
            shot('12-word-face' if face == 'word' else '13-spy-face', settle=0)
            seen.add(face)
        g(cmd='key', key='space')
        g(cmd='wait', seconds=0.5)
        if i == 1:
            shot('14-turn', settle=0)
    g(cmd='wait', seconds=1)
    shot('15-countdown')
    g(cmd='key', key='p')
    shot('16-paused')
    g(cmd='key', key='p')
    g(cmd='tap', target=PAGE + 'TableButtons/SeeMyCardButton')
    shot('17-see-my-card-pick')
    g(cmd='tap', target=PAGE + 'PickPanel/Dialog/ShowButton')
    shot('18-see-my-card')
    g(cmd='tap', target=PAGE + 'Card')
    g(cmd='wait', seconds=0.6)
    g(cmd='tap', target=PAGE + 'TableButtons/ShowSpiesButton')
    shot('19-reveal-confirm')
    g(cmd='tap', target=PAGE + 'RevealConfirm/Dialog/CancelButton')
    g(cmd='pause')
    g(cmd='clock', seconds=118)
    g(cmd='resume')
    g(cmd='wait', seconds=3)
    shot('20-times-up')
    g(cmd='tap', target=PAGE + 'TableButtons/ShowSpiesButton')
    g(cmd='wait', seconds=1)
    shot('21-reveal')


class Screen:
    """An X screen of one size for the games of that size, open to every user (the save notice runs as nobody)."""

    def __init__(self, size):
        # The server picks a free display itself and says which once it is ready.
        read, write = os.pipe()
        self.p = subprocess.Popen(['Xvfb', '-displayfd', str(write), '-screen', '0', size + 'x24', '-ac', '-noreset'],
                                  pass_fds=(write,), stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        os.close(write)
        with os.fdopen(read) as f:
            n = int(f.readline())
        self.env = dict(os.environ, DISPLAY=':%d' % n)

    def close(self):
        self.p.terminate()
        self.p.wait()


def full_screen(g):
    """The window made to fill the screen, and the frames that takes to settle."""
    g(cmd='key', key='f11')
    g(cmd='frames', n=10)


def take(language, size, out, screen):
    shot = lambda name, settle=0.6: g.shot(name, out, settle)
    g = Game.in_language(language, WINDOW, env=screen.env)
    full_screen(g)
    g(cmd='wait', seconds=0.75)
    shot('00-intro', settle=0)
    g(cmd='wait', seconds=1.0)
    shot('01-intro-lift', settle=0)
    g(cmd='wait', seconds=1.1)
    shot('02-menu')
    g(cmd='tap', target='Canvas/MainPage/BottomRow/LanguageButton')
    shot('03-drop-down')
    g(cmd='tap', target='Canvas/MainPage/BottomRow/LanguageButton')
    g(cmd='wait', seconds=0.6)
    g(cmd='tap', target='Canvas/MainPage/Modes/StandartMode')
    shot('04-settings')
    g(cmd='tap', target=SETTINGS + 'NamesButton')
    shot('05-names-empty')
    for i, name in enumerate(['Aysel', LONG_NAME, 'aysel']):
        g(cmd='tap', target=fields(g)[i])
        g(cmd='type', text=name)
        g(cmd='key', key='enter')
    shot('06-names')
    g(cmd='tap', target='Canvas/NamesPage/BackButton')
    g(cmd='wait', seconds=0.6)
    round_states(g, shot)
    g(cmd='key', key='back')
    g(cmd='wait', seconds=0.6)
    g(cmd='tap', target='Canvas/MainPage/BottomRow/InfoButton')
    for page in range(5):
        shot('%02d-rules-%d' % (22 + page, page + 1))
        g(cmd='key', key='right')
    g(cmd='key', key='back')
    g(cmd='wait', seconds=0.6)
    g(cmd='tap', target='Canvas/MainPage/Modes/OwnMode')
    shot('07-own-settings')
    g(cmd='tap', target=SETTINGS + 'EditWordsButton')
    shot('08-words-empty')
    words = os.path.join(tempfile.mkdtemp(prefix='casus-words-'), 'ours.txt')
    with open(words, 'w', encoding='utf-8') as f:
        f.write('\n'.join(WORDS) + '\n')
    g(cmd='drop', path=words)
    g(cmd='wait', seconds=0.6)
    g(cmd='tap', target='Canvas/WordsPage/Field')
    g(cmd='type', text='Bakı')
    g(cmd='key', key='enter')
    shot('09-words')
    g.quit()

    # The save notice: the game run as nobody on a folder of root's, which it may read but not write (the
    # display must let other users in: xvfb-run -s "-ac ...").
    if os.getuid() != 0 or not shutil.which('setpriv'):
        print('no save notice: it needs root and setpriv')
        return
    prefs = tempfile.mkdtemp(prefix='casus-shots-')
    os.chmod(prefs, 0o755)
    with open(os.path.join(prefs, 'preferences.json'), 'w') as f:
        f.write('{ "Language": %d }' % (1 if language == 'en' else 0))
    g = Game(prefs, WINDOW, as_nobody=True, env=screen.env)
    full_screen(g)
    g(cmd='wait', seconds=3)
    g(cmd='tap', target='Canvas/MainPage/Modes/StandartMode')
    g(cmd='wait', seconds=0.6)
    g(cmd='tap', target=SETTINGS + 'PlayersRow/Plus')
    drop = tempfile.mkdtemp(prefix='casus-shots-')
    os.chmod(drop, 0o777)
    g.shot('27-save-notice', drop, settle=1.5)
    g.quit()
    shutil.move(os.path.join(drop, '27-save-notice.png'), os.path.join(out, '27-save-notice.png'))


if not os.path.exists(DLL):
    sys.exit('build first: dotnet build -c Release')
os.makedirs(OUT, exist_ok=True)
for size in SIZES:
    w, h = (int(v) for v in size.split('x'))
    screen = Screen(size)
    for language in LANGUAGES:
        shots = os.path.join(OUT, 'shots', '%s-%s' % (language, size)) if KEEP else tempfile.mkdtemp(prefix='casus-sheet-')
        os.makedirs(shots, exist_ok=True)
        take(language, size, shots, screen)
        names = sorted(n for n in os.listdir(shots) if n.endswith('.png'))
        # Each shot 480 wide (a wide window) or 300 wide (a tall one), captioned with its state, six a row on the page's ink.
        tile = '480x%d>' % round(480 * h / w) if w > h else '300x533>'
        # Made small one at a time first: montage holding every 4K shot at once runs out of pixel cache.
        thumbs = tempfile.mkdtemp(prefix='casus-thumbs-')
        for n in names:
            subprocess.run(['convert', os.path.join(shots, n), '-resize', tile, os.path.join(thumbs, n)], check=True)
        subprocess.run(['montage', *[os.path.join(thumbs, n) for n in names], '-set', 'label', '%t',
                        '-geometry', tile + '+10+10', '-tile', '6x', '-background', '#0B0E19', '-fill', '#E8E4DA',
                        '-font', os.path.join(ROOT, 'Assets/Fonts/NotoSans-Regular.ttf'), '-pointsize', '14',
                        '-title', 'Casus  %s  %s' % (language, size), '-quality', '88',
                        os.path.join(OUT, '%s-%s.jpg' % (language, size))], check=True)
        shutil.rmtree(thumbs)
        if not KEEP: shutil.rmtree(shots)
    screen.close()
print('contact sheets in', OUT)
