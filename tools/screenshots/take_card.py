#!/usr/bin/env python3
"""Takes the card's pictures in both languages: the word face, the spy face, and the card's back while the
countdown runs (when a tap no longer turns it).

Run from the repository root after a build, under a display (or headless with xvfb-run):
    dotnet build -c Release && xvfb-run -a -s "-screen 0 1920x1200x24" python3 tools/screenshots/take_card.py [OUT_DIR] [--size=WxH]
Writes OUT_DIR/<language>-<size>-<picture>.png (default docs/screenshots).
"""
import os

from game import OUT, SIZE, Game, check_built


def run(language):
    g = Game.in_language(language)
    shot = lambda picture: g.shot('%s-%s-%s' % (language, SIZE, picture))
    g(cmd='wait', seconds=3)
    g(cmd='tap', target='Canvas/MainPage/Modes/StandartMode')
    g(cmd='wait', seconds=0.6)
    g(cmd='tap', target='Canvas/SettingsPage/SettingsPanel/StartButton')
    g(cmd='wait', seconds=0.6)
    roles = list(reversed(g(cmd='get', controller='GameManager', field='oglandliq')['value']))
    taken = set()
    for role in roles:
        g(cmd='key', key='space')
        face = 'spy-face' if role == 2 else 'word-face'
        if face not in taken:
            shot(face)
            taken.add(face)
        else:
            g(cmd='wait', seconds=0.6)
        g(cmd='key', key='space')
        g(cmd='wait', seconds=0.6)
    # Hiding the last card started the countdown.
    g(cmd='wait', seconds=1)
    shot('back-countdown')
    g.quit()


check_built()
for lang in ('az', 'en'):
    run(lang)
print('screenshots in', OUT)
