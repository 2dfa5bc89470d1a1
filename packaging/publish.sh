#!/usr/bin/env bash
# Publishes self-contained game folders, one per platform: each runs on a machine without .NET and holds the
# window library's native library for its platform and the game's bundled files. Needs the .NET SDK; the
# runtime packs of the other platforms are restored from NuGet on first use.
set -eu

here="$(cd "$(dirname "$0")" && pwd)"
# shellcheck source=packaging/common.sh
. "$here/common.sh"

usage() {
    cat <<'TEXT'
Usage: packaging/publish.sh [--out DIR] [RID ...]

Publishes the game self-contained into DIR/RID/ for each runtime identifier given
(default: win-x64 linux-x64 osx-arm64; also known: win-x86 osx-x64).
  --out DIR    where the folders go (default: publish/ at the top of the repository)
  -h, --help   show this text
TEXT
}

# The native library the window library loads on each platform.
native_library() {
    case "$1" in
        linux-*) printf 'libraylib.so\n' ;;
        win-*) printf 'raylib.dll\n' ;;
        osx-*) printf 'libraylib.dylib\n' ;;
        *) return 1 ;;
    esac
}

executable() {
    case "$1" in
        win-*) printf 'casus.exe\n' ;;
        *) printf 'casus\n' ;;
    esac
}

out="$here/../publish"
rids=()
while [ $# -gt 0 ]; do
    case "$1" in
        --out)
            [ $# -ge 2 ] || die "--out needs a folder"
            out="$2"
            shift 2
            ;;
        --out=*)
            out="${1#--out=}"
            shift
            ;;
        -h | --help)
            usage
            exit 0
            ;;
        -*)
            usage >&2
            die "unknown argument: $1"
            ;;
        *)
            native_library "$1" >/dev/null || die "no native window library is shipped for $1 (known: linux-x64 win-x64 win-x86 osx-x64 osx-arm64)"
            rids+=("$1")
            shift
            ;;
    esac
done
# Windows first: its checks under Wine take longest, and can begin while the other folders are made.
[ ${#rids[@]} -gt 0 ] || rids=(win-x64 linux-x64 osx-arm64)
command -v dotnet >/dev/null 2>&1 || die "dotnet is not on PATH; install the .NET SDK"

mkdir -p "$out"
out="$(cd "$out" && pwd -P)"

for rid in "${rids[@]}"; do
    dest="$out/$rid"
    rm -rf "$dest"
    printf 'Publishing %s to %s\n' "$rid" "$dest"
    # Compiled ahead to native code (ReadyToRun), so that the game's own code is not compiled while it starts.
    dotnet publish "$here/../platform/Desktop" -c Release -r "$rid" --self-contained true -p:PublishReadyToRun=true -nologo -v quiet -o "$dest"
    # A folder that lacks any of these would fail only on the player's machine, so it fails here.
    for file in "$(executable "$rid")" "$(native_library "$rid")" \
        Assets/Fonts/NotoSans-Regular.ttf Assets/Fonts/NotoSans-Bold.ttf Assets/Fonts/OFL.txt \
        Assets/Scenes/Main.scene.json Assets/Sprites/app_icon.png Assets/Sounds/chime.wav Assets/Sounds/tick.wav; do
        [ -f "$dest/$file" ] || die "$dest lacks $file"
    done
done

printf 'Published:\n'
for rid in "${rids[@]}"; do printf '  %s\n' "$out/$rid"; done
