#!/usr/bin/env python3
"""Takes the README's screenshots of the group's own words and the names page in Azerbaijani: the menu with
My words, the word list after a file of words is dropped on the window, and the names page with two names
that are the same but for case.

Run from the repository root after a build, under a display (or headless with xvfb-run):
    dotnet build -c Release && xvfb-run -a -s "-screen 0 1920x1200x24" python3 tools/screenshots/take_words.py [OUT_DIR] [--size=WxH]
Writes OUT_DIR/az-main-my-words.png, az-my-words.png and az-names.png (default docs/screenshots).
"""
import os, tempfile

from game import OUT, Game, check_built

# Seven lines, the third a word already given: six are added, one is refused as a repeat.
WORDS = ['İstanbul', 'Bakı', 'Bakı', 'Qəbələ', 'Şəki', 'Gəncə', 'Lənkəran']

check_built()
prefs = tempfile.mkdtemp(prefix='casus-shots-')
words = os.path.join(tempfile.mkdtemp(prefix='casus-words-'), 'ours.txt')
with open(words, 'w', encoding='utf-8') as f:
    f.write('\n'.join(WORDS) + '\n')
g = Game(prefs)
g(cmd='wait', seconds=3)
g(cmd='tap', target='Canvas/MainPage/Modes/OwnMode')
g(cmd='wait', seconds=0.6)
g(cmd='tap', target='Canvas/SettingsPage/SettingsPanel/EditWordsButton')
g(cmd='wait', seconds=0.6)
g(cmd='drop', path=words)
g.shot('az-my-words')
g(cmd='tap', target='Canvas/WordsPage/SaveButton')
g(cmd='wait', seconds=0.6)
g(cmd='key', key='back')
g(cmd='wait', seconds=0.6)
g(cmd='key', key='back')
g.shot('az-main-my-words')
g(cmd='tap', target='Canvas/MainPage/Modes/StandartMode')
g(cmd='wait', seconds=0.6)
g(cmd='tap', target='Canvas/SettingsPage/SettingsPanel/NamesButton')
g(cmd='wait', seconds=0.6)
for i, name in enumerate(['Aysel', 'Murad', 'aysel']):
    field = [o['path'] for o in g(cmd='tree')['objects'] if o['path'].startswith('Canvas/NamesPage/Grid/') and o['path'].count('/') == 3][i]
    g(cmd='tap', target=field)
    g(cmd='type', text=name)
    g(cmd='key', key='enter')
field = [o['path'] for o in g(cmd='tree')['objects'] if o['path'].startswith('Canvas/NamesPage/Grid/') and o['path'].count('/') == 3][3]
g(cmd='tap', target=field)
g.shot('az-names')
g.quit()
print('screenshots in', OUT)
