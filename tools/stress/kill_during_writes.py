#!/usr/bin/env python3
"""Kills the game with SIGKILL at random moments while it writes its preferences, many times over,
and checks after every kill that the next start finds a readable store.

Run from the repository root after a build:
    dotnet build && python3 tools/stress/kill_during_writes.py [--runs 300] [--seed 1]

Each run starts the game in automation mode on one preferences directory, plays rounds of the
Standart mode and of the group's own list ("My words") in turn (every round draws a word and stores the
shortened pool: the Standart pool in the preferences, the own pool in words.json beside them) and is
killed after a random delay. Then the store must be a state the game could have written, never a blend of
two: valid JSON, the Standart pool an ordered part of the full list with no word twice, the other two
pools and every other value exactly as the first clean start stored them; words.json valid JSON holding
exactly the words the first start imported, its pool a part of them with no word twice. No file may have
been set aside, the next start must log no complaint about either file, and a temporary file left by a
killed write must be gone after the next start.
"""
import argparse, json, os, random, signal, subprocess, sys, tempfile, threading, time

ROOT = os.getcwd()
DLL = os.path.join(ROOT, 'platform/Desktop/bin/Debug/net10.0/casus.dll')
POOL_KEYS = ('_standartWord', '_proModeWord', '_childModeWord')


def start(prefs, err=subprocess.DEVNULL, extra=()):
    return subprocess.Popen(['dotnet', DLL, '--automation', '--prefs-dir', prefs, *extra],
                            stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=err,
                            text=True, encoding='utf-8')


def send(p, cmd):
    p.stdin.write(json.dumps(cmd) + '\n')
    p.stdin.flush()
    return p.stdout.readline()


def play(p):
    try:
        send(p, {'cmd': 'wait', 'seconds': 3})
        while True:
            send(p, {'cmd': 'tap', 'target': 'Canvas/MainPage/Modes/StandartMode'})
            send(p, {'cmd': 'frames', 'n': 40})
            send(p, {'cmd': 'tap', 'target': 'Canvas/SettingsPage/SettingsPanel/StartButton'})
            for _ in range(20):
                send(p, {'cmd': 'tap', 'target': 'Canvas/InGamePage/NewGameButton'})
            send(p, {'cmd': 'tap', 'target': 'Canvas/InGamePage/BackButton'})
            send(p, {'cmd': 'tap', 'target': 'Canvas/MainPage/Modes/OwnMode'})
            send(p, {'cmd': 'frames', 'n': 40})
            send(p, {'cmd': 'tap', 'target': 'Canvas/SettingsPage/SettingsPanel/StartButton'})
            for _ in range(20):
                send(p, {'cmd': 'tap', 'target': 'Canvas/InGamePage/NewGameButton'})
            send(p, {'cmd': 'tap', 'target': 'Canvas/InGamePage/BackButton'})
    except (BrokenPipeError, OSError, ValueError):
        pass


def check(prefs, reference):
    path = os.path.join(prefs, 'preferences.json')
    aside = [f for f in os.listdir(prefs) if '.broken' in f]
    if aside:
        return 'a file was set aside as unreadable: %s' % aside
    if not os.path.exists(path):
        return 'preferences.json is gone'
    try:
        store = json.load(open(path, encoding='utf-8'))
    except ValueError as e:
        return 'preferences.json is not valid JSON: %s' % e
    if sorted(store) != sorted(reference):
        return 'the keys changed: %s' % sorted(set(store) ^ set(reference))
    for key in POOL_KEYS:
        try:
            pool = json.loads(store[key])
        except ValueError as e:
            return '%s is not valid JSON: %s' % (key, e)
        if list(pool.keys()) != ['list'] or not all(isinstance(w, str) for w in pool['list']):
            return '%s is not of the stored form: %.80s' % (key, store[key])
    full = json.loads(reference['_standartWord'])['list']
    words = json.loads(store['_standartWord'])['list']
    it = iter(full)
    if len(set(words)) != len(words) or not all(w in it for w in words):
        return '_standartWord is not an ordered part of the full list: %s' % words
    for key in reference:
        if key != '_standartWord' and store[key] != reference[key]:
            return '%s changed: %.80s' % (key, store[key])
    return check_words(prefs)


def check_words(prefs):
    path = os.path.join(prefs, 'words.json')
    if not os.path.exists(path):
        return 'words.json is gone'
    try:
        kept = json.load(open(path, encoding='utf-8'))
    except ValueError as e:
        return 'words.json is not valid JSON: %s' % e
    if kept.get('words') != OWN_WORDS:
        return 'words.json holds other words: %.80s' % kept.get('words')
    pool = kept.get('pool')
    if not isinstance(pool, list) or len(set(pool)) != len(pool) or not set(pool) <= set(OWN_WORDS):
        return 'the pool of words.json is not a part of its words: %.80s' % pool
    return None


# The group's own list the first start imports: 60 words, so a run deals from it without running dry.
OWN_WORDS = ['Söz %d' % i for i in range(1, 61)]


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument('--runs', type=int, default=300)
    ap.add_argument('--seed', type=int, default=1)
    args = ap.parse_args()
    if not os.path.exists(DLL):
        sys.exit('build first: %s is missing' % DLL)
    rng = random.Random(args.seed)
    prefs = tempfile.mkdtemp(prefix='casus-kill-')
    # A clean first start stores every pool in full: the reference the killed runs are checked against.
    # It also takes in the own word list, from a file named on the command line.
    word_file = os.path.join(tempfile.mkdtemp(prefix='casus-kill-words-'), 'words.txt')
    with open(word_file, 'w', encoding='utf-8') as f:
        f.write('# the list of the kill test\n' + '\n'.join(OWN_WORDS) + '\n')
    p = start(prefs, extra=('--import-words', word_file))
    send(p, {'cmd': 'wait', 'seconds': 3})
    send(p, {'cmd': 'quit'})
    p.wait(timeout=30)
    reference = json.load(open(os.path.join(prefs, 'preferences.json'), encoding='utf-8'))
    if check_words(prefs):
        sys.exit('the first start did not keep the imported list: %s' % check_words(prefs))
    temps_seen = 0
    words_temps_seen = 0
    for run in range(1, args.runs + 1):
        err = open(prefs + '-stderr.txt', 'w')
        p = start(prefs, err)
        threading.Thread(target=play, args=(p,), daemon=True).start()
        time.sleep(rng.uniform(0.4, 2.5))
        p.send_signal(signal.SIGKILL)
        p.wait()
        err.close()
        log = open(prefs + '-stderr.txt', encoding='utf-8').read()
        # This run began by reading the store the previous kill left: it must have found nothing amiss.
        complaints = [l for l in log.splitlines() if l.startswith('Preferences:') or l.startswith('Word list:') or 'Exception' in l]
        if complaints:
            print('run %d: the start after a kill complained: %s (store in %s)' % (run, complaints[0], prefs))
            return 1
        temps_seen += sum(1 for f in os.listdir(prefs) if '.tmp' in f)
        words_temps_seen += sum(1 for f in os.listdir(prefs) if f.startswith('words.json.tmp'))
        problem = check(prefs, reference)
        if problem:
            print('run %d: %s (store in %s)' % (run, problem, prefs))
            return 1
        if run % 50 == 0:
            print('%d kills so far, %d in the middle of a write' % (run, temps_seen), file=sys.stderr, flush=True)
    # One clean start: a stale temporary file must be removed and the store read as it is.
    p = start(prefs)
    send(p, {'cmd': 'frames', 'n': 2})
    answer = json.loads(send(p, {'cmd': 'prefs'}))
    send(p, {'cmd': 'quit'})
    p.wait(timeout=30)
    left = [f for f in os.listdir(prefs) if '.tmp' in f]
    if left or not answer.get('ok'):
        print('after a clean start: temporary files %s, answer %s' % (left, answer))
        return 1
    pools = {k: len(json.loads(v)['list']) for k, v in answer['prefs'].items() if k in POOL_KEYS}
    pools['words.json'] = len(json.load(open(os.path.join(prefs, 'words.json'), encoding='utf-8'))['pool'])
    print('%d kills, after every one a store the game could have written and a start that found nothing '
          'amiss; %d kills came in the middle of a write and left a temporary file (%d of them of words.json), '
          'all removed at the next start; pools now %s' % (args.runs, temps_seen, words_temps_seen, pools))
    return 0


if __name__ == '__main__':
    sys.exit(main())
