#!/usr/bin/env python3
"""The long monkey: 100 000 pseudo-random events sent to the real program through its automation driver,
with the game's rules checked after every event, and the result printed.

Run from the repository root after a build:
    dotnet build && python3 tools/stress/monkey.py [--events 100000] [--seed 1] [--chains 8]

The events are split over a few chains that run side by side, each on its own preferences directory.
A chain starts the program and sends {"cmd":"monkey","seed":S,"events":N}. The back key on the main page
quits the game, as it should; the chain then starts the program again on the same store, as a player
would, and goes on with seed S+1 for the events still to come. At the first broken rule the chain stops
and prints the seed, the event index, the rule and the last event, and keeps the store as it was when
that seed began, so the run can be replayed:
    cp STORE DIR/preferences.json
    echo '{"cmd":"monkey","seed":S,"events":INDEX+1}' | dotnet casus.dll --automation --prefs-dir DIR
"""
import argparse, concurrent.futures, json, os, shutil, subprocess, sys, tempfile, time

ROOT = os.getcwd()
DLL = os.path.join(ROOT, 'platform/Desktop/bin/Debug/net10.0/casus.dll')
TRACE_MARKERS = ('Unhandled exception', '   at ')


def segment(dll, prefs, seed, events):
    """One start of the program: runs the monkey, returns its answer and what the process wrote on stderr."""
    p = subprocess.run(['dotnet', dll, '--automation', '--prefs-dir', prefs],
                       input=json.dumps({'cmd': 'monkey', 'seed': seed, 'events': events}) + '\n',
                       capture_output=True, text=True, encoding='utf-8', timeout=3600)
    lines = [l for l in p.stdout.splitlines() if l.strip()]
    answer = json.loads(lines[0]) if lines else {'ok': False, 'error': 'no answer'}
    return answer, p.returncode, p.stderr


def chain(dll, index, first_seed, events, keep):
    prefs = tempfile.mkdtemp(prefix='casus-monkey-%d-' % index)
    seed, done, starts = first_seed, 0, 0
    store = os.path.join(prefs, 'preferences.json')
    while done < events:
        before = os.path.join(keep, 'chain%d-seed%d.json' % (index, seed))
        if os.path.exists(store):
            shutil.copyfile(store, before)
        answer, code, err = segment(dll, prefs, seed, events - done)
        starts += 1
        if not answer.get('ok'):
            return dict(chain=index, events=done, starts=starts, problem='the program did not answer: %s (exit %s) %s'
                        % (answer.get('error'), code, err.strip()[-400:]))
        done += answer['events']
        if any(m in err for m in TRACE_MARKERS):
            return dict(chain=index, events=done, starts=starts, problem='a stack trace on standard error:\n' + err[-2000:])
        if not answer['passed']:
            return dict(chain=index, events=done, starts=starts, seed=seed, brokenAt=answer['brokenAt'],
                        broken=answer['broken'], lastEvent=answer['lastEvent'],
                        store=before if os.path.exists(before) else None)
        if code != 0:
            return dict(chain=index, events=done, starts=starts, problem='the program ended with exit code %s' % code)
        if os.path.exists(before):
            os.remove(before)
        seed += 1
    shutil.rmtree(prefs, ignore_errors=True)
    return dict(chain=index, events=done, starts=starts)


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument('--events', type=int, default=100_000)
    ap.add_argument('--seed', type=int, default=1)
    ap.add_argument('--chains', type=int, default=8)
    ap.add_argument('--dll', default=DLL)
    args = ap.parse_args()
    if not os.path.exists(args.dll):
        sys.exit('build first: %s is missing' % args.dll)
    keep = tempfile.mkdtemp(prefix='casus-monkey-stores-')
    share = [args.events // args.chains + (1 if i < args.events % args.chains else 0) for i in range(args.chains)]
    started = time.time()
    with concurrent.futures.ThreadPoolExecutor(args.chains) as pool:
        # Chains use seeds far apart, so no two stretches of play share a seed.
        results = list(pool.map(lambda i: chain(args.dll, i, args.seed * 1_000_000 + i * 100_000, share[i], keep),
                                range(args.chains)))
    seconds = time.time() - started
    failed = [r for r in results if 'broken' in r or 'problem' in r]
    for r in results:
        status = ('BROKEN at seed %(seed)d, event %(brokenAt)d: %(broken)s (after %(lastEvent)s); store at %(store)s' % r
                  if 'broken' in r else r['problem'] if 'problem' in r else 'all rules held')
        print('chain %d: %d events, %d starts of the program: %s' % (r['chain'], r['events'], r['starts'], status))
    total = sum(r['events'] for r in results)
    starts = sum(r['starts'] for r in results)
    print('%s: %d events in %d chains, %d starts of the program, %.0f s'
          % ('FAILED' if failed else 'PASSED', total, args.chains, starts, seconds))
    if not failed:
        shutil.rmtree(keep, ignore_errors=True)
    return 1 if failed else 0


if __name__ == '__main__':
    sys.exit(main())
