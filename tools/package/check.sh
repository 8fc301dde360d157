#!/usr/bin/env bash
# Checks the packaged player builds as far as a Linux machine can (CI runs it):
#   tools/package/check.sh [RID...]     (default: linux-x64 win-x64 osx-arm64)
# - each package's layout (inspect.py): one executable beside content/, no .pdb or loose native
#   library; the Windows program a GUI-subsystem PE with the icon; the macOS bundle's layout;
# - no plotting or Skia library inside any executable; linux-arm64 refused for want of a native raylib;
# - the Linux build, unpacked, runs headless from another folder and through a symlink (exit 0),
#   writes its log where the README says, and plays every level as the untrimmed build does: a
#   bot run of each level recorded by the untrimmed build replays in the trimmed one to the same
#   final state (same frames, same outcome); it loads the whole content (--check) and writes the
#   same content schemas as the untrimmed build.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
export XDG_CONFIG_HOME="$work/config" XDG_STATE_HOME="$work/state"
version="$(dotnet msbuild "$repo/app/App.csproj" -getProperty:Version)"

for rid in "${rids[@]}"; do
  start=$SECONDS
  if ! bash "$here/package.sh" "$rid" "$work/dist" > "$work/package-$rid.txt" 2>&1; then
    echo "FAIL: $rid could not be packaged:"; cat "$work/package-$rid.txt"; exit 1
  fi
  package="$(tail -n 1 "$work/package-$rid.txt")"
  # Trimmer warnings do not stop the publish (app/PlayerBuild.targets); each is a reflection site to look at.
  if grep -q "warning IL" "$work/package-$rid.txt"; then
    echo "check: $rid: the trimmer warns (the plays below say whether it matters):"; grep "warning IL" "$work/package-$rid.txt" | sort -u
  fi
  echo "check: $rid packaged in $((SECONDS - start)) s: $(basename "$package") $(du -h "$package" | cut -f1)"
  case "$rid" in
    linux-*) python3 "$here/inspect.py" linux "$package"; exe="$work/dist/publish/$rid/pellor" ;;
    win-*)   python3 "$here/inspect.py" windows "$package" "$here/icon/pellor.ico"; exe="$work/dist/publish/$rid/pellor.exe" ;;
    osx-*)   python3 "$here/inspect.py" macos "$package"; exe="$work/dist/publish/$rid/pellor" ;;
  esac
  python3 "$here/inspect.py" no-charting "$exe"
done

# linux-arm64: the Raylib-cs package has no native raylib for it, and the publish says so rather
# than giving a game that cannot open its window.
if dotnet publish "$repo/app" -c Release -r linux-arm64 -o "$work/arm64" --nologo > "$work/arm64.txt" 2>&1; then
  echo "FAIL: linux-arm64 published without a native raylib"; exit 1
fi
grep -q "Raylib-cs serves no native raylib for linux-arm64" "$work/arm64.txt" || { echo "FAIL: the linux-arm64 publish failed otherwise:"; cat "$work/arm64.txt"; exit 1; }
echo "ok: linux-arm64 is refused, naming the missing native raylib and -p:RaylibNativeLibrary"

linux="$work/dist/pellor-$version-linux-x64.tar.gz"
[ -f "$linux" ] || { echo "check: done (no linux-x64 package to run)"; exit 0; }

# Unpacked somewhere, run from elsewhere: the game finds its content beside the real executable.
mkdir -p "$work/unpacked" "$work/elsewhere/bin"
tar -C "$work/unpacked" -xzf "$linux"
game="$work/unpacked/pellor/pellor"
ln -s "$game" "$work/elsewhere/bin/pellor"
cd "$work/elsewhere"
"$game" --headless --frames 120 --level 1 > run.txt
grep -q "frames=120" run.txt
echo "ok: the unpacked game runs headless from another folder"
./bin/pellor --headless --level 1 --autoplay > symlink.txt
grep -q "outcome=" symlink.txt
echo "ok: through a symlink it plays level 1 headless to its outcome ($(grep -o 'outcome=[a-z]*' symlink.txt))"
ls "$XDG_STATE_HOME/pellor/logs/"pellor-*.log > /dev/null
echo "ok: its log files are in \$XDG_STATE_HOME/pellor/logs"

# The trimmed build against the untrimmed one, level by level.
untrimmed="$repo/app/bin/Release/net10.0/pellor.dll"
[ -f "$untrimmed" ] || dotnet build "$repo/app" -c Release --nologo -v quiet > /dev/null
# Every file of the content (scenes, templates, data assets) loads in the trimmed build, and the
# schemas it writes for editors are the untrimmed build's: the classes and fields are all there.
"$game" --check > check.txt
grep -q "no errors" check.txt
echo "ok: the trimmed build loads the whole content: $(cat check.txt | sed 's#.*content: ##')"
"$game" --schema "$work/schema-trimmed" > /dev/null
dotnet "$untrimmed" --schema "$work/schema-untrimmed" > /dev/null
diff -r "$work/schema-trimmed" "$work/schema-untrimmed" > /dev/null || { echo "FAIL: the trimmed build's content schemas differ from the untrimmed build's"; diff -r "$work/schema-trimmed" "$work/schema-untrimmed" | head -20; exit 1; }
echo "ok: the trimmed build's content schemas are the untrimmed build's ($(ls "$work/schema-trimmed" | wc -l) files)"

levels=$(find "$work/unpacked/pellor/content/levels" -maxdepth 1 -name 'Level*.template.json' | wc -l)
[ "$levels" -gt 0 ] || { echo "FAIL: no level templates in the package's content"; exit 1; }
for level in $(seq 1 "$levels"); do
  dotnet "$untrimmed" --headless --level "$level" --autoplay --record "$work/level$level.rec" > "$work/recorded$level.txt"
  if ! "$game" --replay "$work/level$level.rec" --headless > "$work/replayed$level.txt" 2>&1; then
    echo "FAIL: level $level: the trimmed build's replay did not end where the untrimmed build's run did:"; cat "$work/replayed$level.txt"; exit 1
  fi
  grep -q "the replay ended where the recorded run did" "$work/replayed$level.txt"
  echo "ok: level $level: trimmed and untrimmed end on the same state ($(grep -o 'outcome=[a-z]* final_state=[0-9a-f]*' "$work/recorded$level.txt"))"
done
echo "check: the player builds of ${rids[*]} are sound"
