#!/usr/bin/env bash
# Builds Sipwheel as a self-contained program (no .NET needed on the player's machine), one folder per
# platform under OUT (default: publish/):
#   tools/publish/publish.sh [--out DIR] [RID ...]      RIDs: linux-x64 (default), win-x64, osx-arm64, all
# Each folder holds the program, its resources and the content packs; the Linux one also gets a desktop
# entry and an icon, with tools/publish/install-linux.sh to put them in the user's menu.
set -euo pipefail
here=$(cd "$(dirname "$0")/../.." && pwd)
out="$here/publish"
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=$(realpath -m "$2"); shift 2 ;;
    all) rids+=(linux-x64 win-x64 osx-arm64); shift ;;
    linux-x64|win-x64|osx-arm64) rids+=("$1"); shift ;;
    *) echo "usage: $0 [--out DIR] [linux-x64|win-x64|osx-arm64|all ...]" >&2; exit 64 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64)

for rid in "${rids[@]}"; do
  dest="$out/sipwheel-$rid"
  echo "Publishing $rid to $dest"
  rm -rf "$dest"
  started=$(date +%s)
  # Compiled ahead of time (ReadyToRun) where the target is this machine's own platform, so that a start spends
  # less time compiling code on the way to the roster (about 50 ms); from another platform the SDK cannot
  # compile the service project that way, and those builds compile at run time as before.
  r2r=false
  case "$rid/$(uname -s)/$(uname -m)" in
    linux-x64/Linux/x86_64|osx-arm64/Darwin/arm64) r2r=true ;;
  esac
  # The service is a program of its own too: its launcher files may come twice; either copy will do.
  dotnet publish "$here/src/Sipwheel/Sipwheel.csproj" -c Release -r "$rid" --self-contained true \
    -p:DebugType=none -p:ErrorOnDuplicatePublishOutputFiles=false -p:PublishReadyToRun=$r2r -o "$dest" -v quiet -nologo
  if [ "$rid" = linux-x64 ]; then
    cp "$here/tools/publish/sipwheel.desktop" "$dest/sipwheel.desktop"
    cp "$here/tools/publish/sipwheel-mime.xml" "$dest/sipwheel-mime.xml"
    cp "$here/src/Sipwheel.Game/Resources/Icons/app_512.png" "$dest/sipwheel.png"
    cp "$here/tools/publish/install-linux.sh" "$dest/install.sh"
    chmod +x "$dest/Sipwheel" "$dest/install.sh"
  fi
  echo "  done in $(( $(date +%s) - started )) s, $(du -sh "$dest" | cut -f1)"
done
