#!/usr/bin/env python3
"""Takes the README's screenshots of the round's table features in both languages: whose turn, the first
asker with the pause button, a paused countdown, the see-my-card picker, the reveal's confirmation, the
reveal, and the sound switch of the settings page.

Run from the repository root after a build, under a display (or headless with xvfb-run):
    dotnet build -c Release && xvfb-run -a -s "-screen 0 1920x1200x24" python3 tools/screenshots/take_round.py [OUT_DIR] [--size=WxH]
Writes OUT_DIR/<language>-round-<element>.png (default docs/screenshots).
"""
import json, os, subprocess, sys, tempfile

ROOT = os.getcwd()
CONFIG = os.environ.get('CASUS_CONFIG', 'Release')
DLL = os.path.join(ROOT, 'platform/Desktop/bin', CONFIG, 'net10.0/casus.dll')
args = [a for a in sys.argv[1:] if not a.startswith('--size')]
size = next((a.split('=', 1)[1] for a in sys.argv[1:] if a.startswith('--size=')), '540x960')
OUT = os.path.abspath(args[0] if args else 'docs/screenshots')
os.makedirs(OUT, exist_ok=True)
PAGE = 'Canvas/InGamePage/'


class Game:
    def __init__(self, prefs):
        self.p = subprocess.Popen(['dotnet', DLL, '--automation', '--window', '--window-size', size, '--prefs-dir', prefs],
                                  stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL,
                                  text=True, encoding='utf-8')

    def __call__(self, **cmd):
        self.p.stdin.write(json.dumps(cmd) + '\n')
        self.p.stdin.flush()
        answer = json.loads(self.p.stdout.readline())
        if not answer.get('ok'):
            raise SystemExit('%s: %s' % (cmd, answer))
        return answer

    def shot(self, name):
        self(cmd='wait', seconds=0.6)
        self(cmd='screenshot', path=os.path.join(OUT, name + '.png'))


def run(language):
    prefs = tempfile.mkdtemp(prefix='casus-shots-')
    with open(os.path.join(prefs, 'preferences.json'), 'w') as f:
        json.dump({'Language': 1 if language == 'en' else 0}, f)
    g = Game(prefs)
    shot = lambda element: g.shot('%s-round-%s' % (language, element))
    g(cmd='wait', seconds=3)
    g(cmd='tap', target='Canvas/MainPage/Modes/StandartMode')
    g(cmd='wait', seconds=0.6)
    shot('sound')
    for _ in range(1):
        g(cmd='tap', target='Canvas/SettingsPage/SettingsPanel/PlayersRow/Plus')
    g(cmd='tap', target='Canvas/SettingsPage/SettingsPanel/StartButton')
    g(cmd='wait', seconds=0.5)
    players = len(g(cmd='get', controller='GameManager', field='oglandliq')['value'])
    for i in range(players):
        g(cmd='tap', target=PAGE + 'Card')
        g(cmd='wait', seconds=0.5)
        if i == 2:
            shot('turn')
        g(cmd='tap', target=PAGE + 'Card')
        g(cmd='wait', seconds=0.5)
    g(cmd='wait', seconds=1)
    shot('first-asker')
    g(cmd='key', key='p')
    shot('paused')
    g(cmd='key', key='p')
    g(cmd='tap', target=PAGE + 'TableButtons/SeeMyCardButton')
    g(cmd='tap', target=PAGE + 'PickPanel/Dialog/Row/Plus')
    shot('see-my-card')
    g(cmd='tap', target=PAGE + 'PickPanel/Dialog/CancelButton')
    g(cmd='tap', target=PAGE + 'TableButtons/ShowSpiesButton')
    shot('reveal-confirm')
    g(cmd='tap', target=PAGE + 'RevealConfirm/Dialog/YesButton')
    shot('reveal')
    g(cmd='quit')
    g.p.wait(timeout=30)


if not os.path.exists(DLL):
    sys.exit('build first: dotnet build -c ' + CONFIG)
for lang in ('az', 'en'):
    run(lang)
print('screenshots in', OUT)
