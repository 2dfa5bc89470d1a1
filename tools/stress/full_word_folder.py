#!/usr/bin/env python3
"""Fills the word list's folder while the game runs, then frees it, and checks that no word is lost in silence.

Run from the repository root after a build, as root (it mounts a small tmpfs):
    dotnet build && python3 tools/stress/full_word_folder.py [--rounds 20] [--seed 1]

The preferences stay in a folder with room ($XDG_CONFIG_HOME/casus); the word list's folder
($XDG_DATA_HOME/casus) is a tmpfs of 64 KiB. Each round fills the tmpfs to the last byte, adds words (typed
on the list page and dropped as a file) and checks that the save notice names the folder and that the page
says the words were added only for now; then it frees the room, lets the game's retry come round and checks
that the notice is gone and that words.json on the disk holds every word added so far. A last start reads
the list back whole. Without root (no mount) it says so and exits with 77, the code for a skipped check.
"""
import argparse, json, os, random, subprocess, sys, tempfile

ROOT = os.getcwd()
DLL = os.path.join(ROOT, 'platform/Desktop/bin/Debug/net10.0/casus.dll')
NOTICE = 'Canvas/SaveNotice/Panel'


class Game:
    def __init__(self, env):
        self.p = subprocess.Popen(['dotnet', DLL, '--automation'], env=env, stdin=subprocess.PIPE,
                                  stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True, encoding='utf-8')

    def send(self, cmd):
        self.p.stdin.write(json.dumps(cmd) + '\n')
        self.p.stdin.flush()
        answer = json.loads(self.p.stdout.readline())
        if not answer.get('ok'):
            raise SystemExit(f'the game refused {cmd}: {answer}')
        return answer

    def tree(self):
        return {o['path']: o for o in self.send({'cmd': 'tree'})['objects']}

    def get(self, field):
        return self.send({'cmd': 'get', 'controller': 'OwnWords', 'field': field})['value']

    def type_word(self, word):
        self.send({'cmd': 'tap', 'target': 'Canvas/WordsPage/Field'})
        self.send({'cmd': 'type', 'text': word})
        self.send({'cmd': 'key', 'key': 'enter'})
        self.send({'cmd': 'frames', 'n': 2})

    def quit(self):
        self.p.stdin.close()
        return self.p.wait(60)


def fill(folder):
    """Writes a filler file until the tmpfs has no byte left."""
    fd = os.open(os.path.join(folder, 'filler'), os.O_WRONLY | os.O_CREAT | os.O_APPEND, 0o600)
    try:
        for size in (4096, 512, 1):
            try:
                while True:
                    os.write(fd, b'\0' * size)
            except OSError:
                pass
    finally:
        os.close(fd)


def free(folder):
    os.remove(os.path.join(folder, 'filler'))


def kept(folder):
    with open(os.path.join(folder, 'words.json'), encoding='utf-8') as f:
        return json.load(f)['words']


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument('--rounds', type=int, default=20)
    ap.add_argument('--seed', type=int, default=1)
    args = ap.parse_args()
    rng = random.Random(args.seed)
    with tempfile.TemporaryDirectory(prefix='casus-full-words-') as top:
        config, data, inbox = (os.path.join(top, n) for n in ('config', 'data', 'inbox'))
        folder = os.path.join(data, 'casus')
        for d in (config, folder, inbox):
            os.makedirs(d)
        if subprocess.run(['mount', '-t', 'tmpfs', '-o', 'size=64k', 'tmpfs', folder], stderr=subprocess.DEVNULL).returncode != 0:
            print('full_word_folder: cannot mount a tmpfs (it needs root); not run')
            return 77
        try:
            env = {k: v for k, v in os.environ.items() if k != 'CASUS_PREFS_DIR'}
            env.update(XDG_CONFIG_HOME=config, XDG_DATA_HOME=data, XDG_STATE_HOME=os.path.join(top, 'state'))
            game = Game(env)
            game.send({'cmd': 'wait', 'seconds': 3})
            added = []
            for r in range(args.rounds):
                fill(folder)
                typed = f'Söz{r}a'
                dropped = [f'Söz{r}b{i}' for i in range(rng.randint(1, 5))]
                path = os.path.join(inbox, f'list{r}.txt')
                with open(path, 'w', encoding='utf-8') as f:
                    f.write('\n'.join(dropped) + '\n')
                game.send({'cmd': 'drop', 'path': path})
                game.type_word(typed)
                added += dropped + [typed]
                tree = game.tree()
                if NOTICE not in tree or folder not in tree[NOTICE + '/Text']['text']:
                    raise SystemExit(f'round {r}: no save notice naming {folder} while it is full')
                if 'hələlik' not in game.get('_message'):
                    raise SystemExit(f'round {r}: the page says "{game.get("_message")}" for a word that is not kept')
                free(folder)
                # The retry waits at most 30 s between tries.
                game.send({'cmd': 'wait', 'seconds': 31})
                if NOTICE in game.tree():
                    raise SystemExit(f'round {r}: the notice stays after the room came back')
                if kept(folder) != added:
                    raise SystemExit(f'round {r}: words.json holds {kept(folder)}, not {added}')
            if game.quit() != 0:
                raise SystemExit('the game did not quit cleanly')
            again = Game(env)
            again.send({'cmd': 'frames', 'n': 1})
            if again.get('_words') != added:
                raise SystemExit('the next start does not read back every word added')
            again.quit()
            print(f'full_word_folder: {args.rounds} rounds, {len(added)} words added while the folder was full, every one kept once there was room')
            return 0
        finally:
            subprocess.run(['umount', '-l', folder])


if __name__ == '__main__':
    sys.exit(main())
