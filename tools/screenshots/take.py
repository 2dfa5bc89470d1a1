#!/usr/bin/env python3
"""Takes the README's screenshots of every page in both languages from the real game in a window.

Run from the repository root after a build, under a display (or headless with xvfb-run):
    dotnet build -c Release && xvfb-run -a -s "-screen 0 1920x1200x24" python3 tools/screenshots/take.py [OUT_DIR] [--size WxH]
Writes OUT_DIR/<language>-<page>.png (default docs/screenshots).
"""
from game import OUT, Game, check_built


def flip(g):
    g(cmd='tap', target='Canvas/InGamePage/Card')
    g(cmd='wait', seconds=0.5)


def run(language):
    g = Game.in_language(language)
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
    g.quit()


check_built()
for lang in ('az', 'en'):
    run(lang)
print('screenshots in', OUT)
