#!/usr/bin/env python3
"""Takes the README's screenshots of every page in both languages from the real game in a window.

Run from the repository root after a build, under a display (or headless with xvfb-run):
    dotnet build -c Release && xvfb-run -a -s "-screen 0 1920x1200x24" python3 tools/screenshots/take.py [OUT_DIR] [--size WxH]
Writes OUT_DIR/<language>-<page>.png (default docs/screenshots).
"""
import json, os, subprocess, sys, tempfile

ROOT = os.getcwd()
DLL = os.path.join(ROOT, 'platform/Desktop/bin/Release/net10.0/casus.dll')
args = [a for a in sys.argv[1:] if not a.startswith('--size')]
size = next((a.split('=', 1)[1] for a in sys.argv[1:] if a.startswith('--size=')), '540x960')
OUT = os.path.abspath(args[0] if args else 'docs/screenshots')
os.makedirs(OUT, exist_ok=True)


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


def flip(g):
    g(cmd='tap', target='Canvas/InGamePage/Card')
    g(cmd='wait', seconds=0.5)


def run(language):
    prefs = tempfile.mkdtemp(prefix='casus-shots-')
    with open(os.path.join(prefs, 'preferences.json'), 'w') as f:
        json.dump({'Language': 1 if language == 'en' else 0}, f)
    g = Game(prefs)
    g(cmd='wait', seconds=3)
    g.shot(language + '-main')
    g(cmd='tap', target='Canvas/MainPage/BottomRow/LanguageButton')
    g.shot(language + '-language')
    g(cmd='tap', x=540, y=300)
    g(cmd='tap', target='Canvas/MainPage/Modes/StandartMode')
    g.shot(language + '-settings')
    g(cmd='tap', target='Canvas/SettingsPage/SettingsPanel/StartButton')
    g.shot(language + '-prompt')
    roles = g(cmd='get', controller='GameManager', field='oglandliq')['value']
    # Cards are shown from the last entry to the first: find one word face and one spy face.
    order = list(reversed(roles))
    shown = {'word': False, 'spy': False}
    for role in order:
        flip(g)
        face = 'spy' if role == 2 else 'word'
        if not shown[face]:
            g.shot('%s-%s-face' % (language, face))
            shown[face] = True
        flip(g)
    g(cmd='wait', seconds=2)
    g.shot(language + '-countdown')
    g(cmd='wait', seconds=60)
    g.shot(language + '-ended')
    g(cmd='key', key='back')
    g(cmd='tap', target='Canvas/MainPage/BottomRow/InfoButton')
    g.shot(language + '-information')
    g(cmd='quit')
    g.p.wait(timeout=30)


if not os.path.exists(DLL):
    sys.exit('build first: dotnet build -c Release')
for lang in ('az', 'en'):
    run(lang)
print('screenshots in', OUT)
