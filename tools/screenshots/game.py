"""What the screenshot scripts share: the built program, where the pictures go, and a game in a window driven
through its automation mode.

The scripts run from the repository root; CASUS_CONFIG chooses the build (Release unless set). Each takes an
output folder (default docs/screenshots) and --size=WxH (default 540x960).
"""
import json, os, subprocess, sys, tempfile

ROOT = os.getcwd()
CONFIG = os.environ.get('CASUS_CONFIG', 'Release')
DLL = os.path.join(ROOT, 'platform/Desktop/bin', CONFIG, 'net10.0/casus.dll')
_args = [a for a in sys.argv[1:] if not a.startswith('--size')]
SIZE = next((a.split('=', 1)[1] for a in sys.argv[1:] if a.startswith('--size=')), '540x960')
OUT = os.path.abspath(_args[0] if _args else 'docs/screenshots')


def check_built():
    if not os.path.exists(DLL):
        sys.exit('build first: dotnet build -c ' + CONFIG)
    os.makedirs(OUT, exist_ok=True)


class Game:
    """The game in a window of SIZE, with its own preferences folder; a call sends one command and returns the answer."""

    def __init__(self, prefs, size=None, as_nobody=False, env=None):
        # As the unprivileged user nobody (from root, through setpriv) a folder owned by root cannot be written.
        nobody = ['setpriv', '--reuid=65534', '--regid=65534', '--clear-groups'] if as_nobody else []
        self.p = subprocess.Popen(nobody + ['dotnet', DLL, '--automation', '--window', '--window-size', size or SIZE, '--prefs-dir', prefs],
                                  stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=open(os.environ.get("CASUS_SHOTS_LOG", os.devnull), "a"),
                                  text=True, encoding='utf-8', env=env)

    @staticmethod
    def in_language(language, size=None, env=None):
        """A game started afresh in 'az' or 'en', in a window of SIZE unless another size is given."""
        prefs = tempfile.mkdtemp(prefix='casus-shots-')
        with open(os.path.join(prefs, 'preferences.json'), 'w') as f:
            json.dump({'Language': 1 if language == 'en' else 0}, f)
        return Game(prefs, size, env=env)

    def __call__(self, **cmd):
        self.p.stdin.write(json.dumps(cmd) + '\n')
        self.p.stdin.flush()
        answer = json.loads(self.p.stdout.readline())
        if not answer.get('ok'):
            raise SystemExit('%s: %s' % (cmd, answer))
        return answer

    def shot(self, name, out=None, settle=0.6):
        if settle: self(cmd='wait', seconds=settle)
        self(cmd='screenshot', path=os.path.join(out or OUT, name + '.png'))

    def quit(self):
        self(cmd='quit')
        self.p.wait(timeout=30)
