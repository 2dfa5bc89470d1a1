#!/usr/bin/env python3
"""Takes the README's screenshots of a round's verdict in both languages: the accuse page, the verdict, the
spies' last guess, the outcome with the evening's scores, the scores page, and the reveal card.

Run from the repository root after a build, under a display (or headless with xvfb-run):
    dotnet build -c Release && xvfb-run -a -s "-screen 0 1920x1200x24" python3 tools/screenshots/take_verdict.py [OUT_DIR] [--size=WxH]
Writes OUT_DIR/<language>-<page>.png (default docs/screenshots; the README's are in docs/screenshots/verdict,
portrait and, with --size=1920x1080, docs/screenshots/verdict/wide).
"""
import json, os, tempfile
from game import OUT, Game, check_built

PAGE = 'Canvas/InGamePage/'
VERDICT = PAGE + 'VerdictPage/'
NAMES = ['Aysel', 'Tom', 'İlkin', 'Leyla', 'Murad', 'Nigar']
# An evening under way: three rounds scored before the one shown.
SCORES = {'seats': [{'points': p, 'won': w} for p, w in [(3, 2), (1, 1), (4, 2), (2, 2), (1, 1), (2, 1)]]
          + [{'points': 0, 'won': 0}] * 10}


def game(language):
    prefs = tempfile.mkdtemp(prefix='casus-shots-')
    with open(os.path.join(prefs, 'preferences.json'), 'w') as f:
        json.dump({'Language': 1 if language == 'en' else 0, 'PlayerNames': json.dumps(NAMES, ensure_ascii=False),
                   'Scores': json.dumps(SCORES)}, f, ensure_ascii=False)
    return Game(prefs)


def run(language):
    g = game(language)
    shot = lambda page: g.shot('%s-%s' % (language, page))
    g(cmd='wait', seconds=3)
    g(cmd='tap', target='Canvas/MainPage/Modes/StandartMode')
    g(cmd='wait', seconds=0.6)
    for _ in range(2):
        g(cmd='tap', target='Canvas/SettingsPage/SettingsPanel/PlayersRow/Plus')
    g(cmd='tap', target='Canvas/SettingsPage/SettingsPanel/SpiesRow/Plus')
    shot('settings')
    g(cmd='tap', target='Canvas/SettingsPage/SettingsPanel/StartButton')
    g(cmd='wait', seconds=0.5)
    roles = g(cmd='get', controller='GameManager', field='oglandliq')['value']
    spies = [s for s in range(len(roles)) if roles[len(roles) - 1 - s] == 2]
    for _ in range(2 * len(roles)):
        g(cmd='tap', target=PAGE + 'Card')
        g(cmd='wait', seconds=0.4)
    g(cmd='wait', seconds=1)
    g(cmd='key', key='p')
    shot('paused')
    g(cmd='key', key='p')
    g(cmd='tap', target=PAGE + 'TableButtons/AccuseButton')
    g(cmd='tap', target=PAGE + 'AccuseConfirm/Dialog/YesButton')
    for s in spies:
        g(cmd='key', key=str(s + 1))
    shot('accuse')
    g(cmd='tap', target=VERDICT + 'AccusePanel/RevealButton')
    g(cmd='wait', seconds=1.5)
    shot('verdict')
    g(cmd='tap', target=VERDICT + 'VerdictPanel/ContinueButton')
    shot('last-guess')
    word = g(cmd='get', controller='RoundTable', field='_revealWord')['value']
    tree = g(cmd='tree')['objects']
    wrong = next(o['path'] for o in tree if o['path'].startswith(VERDICT + 'GuessPanel/Tiles/Guess') and o['path'].count('/') == 5
                 and not any(c['path'].startswith(o['path'] + '/') and c.get('text') == word for c in tree))
    g(cmd='tap', target=wrong)
    shot('outcome')
    g(cmd='tap', target=VERDICT + 'OutcomePanel/MenuButton')
    g(cmd='tap', target='Canvas/MainPage/Modes/StandartMode')
    g(cmd='wait', seconds=0.6)
    g(cmd='tap', target='Canvas/SettingsPage/SettingsPanel/ScoresButton')
    shot('scores')
    g(cmd='tap', target='Canvas/ScoresPage/BackButton')
    g(cmd='tap', target='Canvas/SettingsPage/SettingsPanel/StartButton')
    for _ in range(2 * len(roles)):
        g(cmd='tap', target=PAGE + 'Card')
        g(cmd='wait', seconds=0.4)
    g(cmd='tap', target=PAGE + 'TableButtons/SeeMyCardButton')
    g(cmd='tap', target=PAGE + 'PickPanel/Dialog/ShowButton')
    shot('see-my-card')
    g(cmd='wait', seconds=3.5)
    g(cmd='tap', target=PAGE + 'TableButtons/ShowSpiesButton')
    g(cmd='tap', target=PAGE + 'RevealConfirm/Dialog/YesButton')
    shot('reveal')
    g(cmd='key', key='back')
    g(cmd='wait', seconds=0.2)
    g(cmd='tap', target='Canvas/MainPage/Modes/StandartMode')
    g(cmd='wait', seconds=0.6)
    g(cmd='tap', target='Canvas/SettingsPage/SettingsPanel/StartButton')
    g(cmd='tap', target=PAGE + 'Card')
    g(cmd='wait', seconds=0.4)
    g(cmd='tap', target=PAGE + 'Card')
    g(cmd='tap', target=PAGE + 'NewGameButton')
    shot('undo')
    g.quit()


check_built()
for lang in ('az', 'en'):
    run(lang)
print('screenshots in', OUT)
