#!/usr/bin/env python3
"""Takes screenshots of the pages that show the texts the game adds, in both languages, for a copy editor or a
translator to read on screen: the "My words" settings line, the word list after an import with refused lines,
after a file too large and after a folder dropped as a file, and the names page with two names that are the same.

Run from the repository root after a build, under a display (or headless with xvfb-run):
    dotnet build -c Release && xvfb-run -a -s "-screen 0 1920x1200x24" python3 tools/screenshots/take_texts.py OUT_DIR [--size=WxH]
Writes OUT_DIR/LANG-texts-*.png for az and en.
"""
import json, os, tempfile

from game import OUT, Game, check_built

check_built()
files = tempfile.mkdtemp(prefix='casus-texts-')
words = os.path.join(files, 'bizim-sozlerimiz.txt')
with open(words, 'w', encoding='utf-8') as f:
    f.write('# Bizim sözlər\nİstanbul\n\nistanbul\nBakı\n\n' + 'x' * 60 + '\nŞəki\nBAKI\nQuba\n')
big = os.path.join(files, 'boyuk.txt')
with open(big, 'w', encoding='utf-8') as f:
    f.write('söz\n' * (3 * 1024 * 1024 // 8))
folder = os.path.join(files, 'qovluq.txt')
os.mkdir(folder)

for language in ('az', 'en'):
    g = Game.in_language(language)
    g(cmd='wait', seconds=3)
    g(cmd='tap', target='Canvas/MainPage/Modes/OwnMode')
    g.shot(language + '-texts-own-settings')
    g(cmd='tap', target='Canvas/SettingsPage/SettingsPanel/EditWordsButton')
    g(cmd='drop', path=words)
    g.shot(language + '-texts-import')
    g(cmd='drop', path=big)
    g.shot(language + '-texts-too-large')
    g(cmd='drop', path=folder)
    g.shot(language + '-texts-not-a-file')
    g(cmd='key', key='back')
    g(cmd='wait', seconds=0.6)
    g(cmd='tap', target='Canvas/SettingsPage/SettingsPanel/NamesButton')
    g(cmd='wait', seconds=0.6)
    for i, name in enumerate(['Aysel', 'aysel']):
        g(cmd='tap', target='Canvas/NamesPage/Grid/Name%d' % (i + 1))
        g(cmd='type', text=name)
        g(cmd='key', key='enter')
    g.shot(language + '-texts-names')
    g.quit()

print('screenshots in', OUT)
