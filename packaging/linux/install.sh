#!/usr/bin/env bash
# Installs a published Linux build of Tunelark for the current user, or removes it again.
#   install.sh --user [BUILD]     BUILD: the published build's folder or its .tar.gz (default: the folder this
#                                 script is in when it holds the game, as in the Linux archive; else the newest
#                                 out/Tunelark-*-linux-x64 of the source tree)
#   install.sh --uninstall        removes what --user installed (the game's saved data and settings stay)
# Puts the game under ~/.local/lib/tunelark, a `tunelark` command in ~/.local/bin, the menu entry in
# ~/.local/share/applications and the icons (48 to 512 px) in ~/.local/share/icons/hicolor. Needs no root.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
lib="$HOME/.local/lib/tunelark"
bin="$HOME/.local/bin/tunelark"
entry="$data/applications/tunelark.desktop"
icons="$data/icons/hicolor"
sizes=(48 64 128 256 512)

usage() { sed -n '2,8s/^# \{0,1\}//p' "$0"; }

refresh() {
  # Desktops read the new entry and icons sooner when their caches are refreshed; not every system has the tools.
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
}

uninstall() {
  rm -rf "$lib"
  rm -f "$bin"
  rm -f "$entry"
  for s in "${sizes[@]}"; do rm -f "$icons/${s}x${s}/apps/tunelark.png"; done
  refresh
  echo "Tunelark is uninstalled (saved songs, scores and settings are kept)."
}

install_user() {
  local build="${1:-}" unpacked=""
  if [ -z "$build" ]; then
    if [ -x "$here/Tunelark" ]; then
      build="$here"
    else
      build="$(ls -d "$here"/../../out/Tunelark-*-linux-x64 2>/dev/null | sort -V | tail -1 || true)"
    fi
  fi
  [ -n "$build" ] || { echo "No published build found: give its folder or archive (see .ci/publish)." >&2; exit 1; }
  if [ -f "$build" ]; then
    unpacked="$(mktemp -d)"
    tar -C "$unpacked" -xzf "$build"
    build="$(ls -d "$unpacked"/*/ | head -1)"
  fi
  build="$(cd "$build" && pwd)"
  [ -x "$build/Tunelark" ] && [ -d "$build/assets" ] || { echo "'$build' is not a published Linux build of Tunelark." >&2; exit 1; }
  [ "$build" != "$(cd "$lib" 2>/dev/null && pwd || true)" ] || { echo "'$build' is the installed copy itself: install from the published build." >&2; exit 1; }
  # The menu entry and icons travel with the build in its archive; in the source tree they sit beside this script.
  local pack="$build/packaging"
  [ -f "$pack/tunelark.desktop" ] || pack="$here"

  rm -rf "$lib"
  mkdir -p "$(dirname "$lib")" "$(dirname "$bin")" "$(dirname "$entry")"
  cp -a "$build" "$lib"
  ln -sfn "$lib/Tunelark" "$bin"
  # The menu starts the game by its full path, so it works whether or not ~/.local/bin is on PATH.
  sed "s|^Exec=.*|Exec=\"$lib/Tunelark\"|" "$pack/tunelark.desktop" > "$entry"
  chmod 644 "$entry"
  for s in "${sizes[@]}"; do
    mkdir -p "$icons/${s}x${s}/apps"
    cp "$pack/icons/tunelark-$s.png" "$icons/${s}x${s}/apps/tunelark.png"
  done
  [ -z "$unpacked" ] || rm -rf "$unpacked"
  refresh
  echo "Tunelark $("$lib/Tunelark" --version | sed 's/^Tunelark //') is installed: start it from the menu or with 'tunelark'."
  case ":$PATH:" in *":$HOME/.local/bin:"*) ;; *) echo "(~/.local/bin is not on your PATH; the menu entry works all the same.)";; esac
}

case "${1:-}" in
  --user) shift; install_user "$@" ;;
  --uninstall) uninstall ;;
  -h|--help) usage ;;
  *) usage >&2; exit 2 ;;
esac
