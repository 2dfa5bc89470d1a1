#!/usr/bin/env python3
"""Takes the README's screenshots of the round's table features in both languages: whose turn, the first
asker with the pause button, a paused countdown, the see-my-card picker, the reveal's confirmation, the
reveal, and the sound switch of the settings page.

Run from the repository root after a build, under a display (or headless with xvfb-run):
    dotnet build -c Release && xvfb-run -a -s "-screen 0 1920x1200x24" python3 tools/screenshots/take_round.py [OUT_DIR] [--size=WxH]
Writes OUT_DIR/<language>-round-<element>.png (default docs/screenshots).
"""
from game import OUT, Game, check_built

PAGE = 'Canvas/InGamePage/'


def run(language):
    g = Game.in_language(language)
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
    g.quit()


check_built()
for lang in ('az', 'en'):
    run(lang)
print('screenshots in', OUT)
