#!/usr/bin/env bash
# Installs Blade Duel for the desktop: the published game (one self-contained file and its fonts), a command on the
# PATH, a desktop entry and the icon. --uninstall removes exactly what an install put there.
#
#   scripts/install.sh [--prefix DIR]              # DIR defaults to ~/.local
#   scripts/install.sh [--prefix DIR] --uninstall
#
# Layout under DIR: lib/blade-duel/ (the game), bin/blade-duel (a link to it),
# share/applications/blade-duel.desktop, share/icons/hicolor/256x256/apps/blade-duel.png.
set -euo pipefail

repo="$(cd "$(dirname "$0")/.." && pwd)"
prefix="${HOME:?HOME is not set}/.local"
uninstall=0

usage() { echo "Usage: scripts/install.sh [--prefix DIR] [--uninstall]"; }

while (($#)); do
  case "$1" in
    --prefix)
      (($# >= 2)) && [ -n "$2" ] || { echo "install.sh: --prefix needs a directory" >&2; exit 2; }
      prefix="$2"; shift 2 ;;
    --prefix=*)
      prefix="${1#--prefix=}"
      [ -n "$prefix" ] || { echo "install.sh: --prefix needs a directory" >&2; exit 2; }
      shift ;;
    --uninstall) uninstall=1; shift ;;
    -h|--help) usage; exit 0 ;;
    *) echo "install.sh: unknown option '$1'" >&2; usage >&2; exit 2 ;;
  esac
done

mkdir -p "$prefix"
prefix="$(cd "$prefix" && pwd)"
app_dir="$prefix/lib/blade-duel"
bin_link="$prefix/bin/blade-duel"
desktop_file="$prefix/share/applications/blade-duel.desktop"
icon_file="$prefix/share/icons/hicolor/256x256/apps/blade-duel.png"

# Lets the desktop see a change at once where its caches are kept (missing tools are no fault).
refresh_desktop() {
  command -v update-desktop-database >/dev/null && update-desktop-database -q "$prefix/share/applications" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null && gtk-update-icon-cache -q "$prefix/share/icons/hicolor" 2>/dev/null || true
}

if ((uninstall)); then
  # Only the link this script made: a blade-duel command from elsewhere stays.
  if [ -L "$bin_link" ] && [ "$(readlink "$bin_link")" = "$app_dir/blade-duel" ]; then rm -f "$bin_link"; fi
  rm -rf "$app_dir"
  rm -f "$desktop_file" "$icon_file"
  refresh_desktop
  # Folders an install made and nothing else uses go too.
  for d in "$(dirname "$icon_file")" "$prefix/share/icons/hicolor/256x256" "$prefix/share/icons/hicolor" "$prefix/share/icons" \
           "$(dirname "$desktop_file")" "$prefix/share" "$prefix/lib" "$prefix/bin"; do
    rmdir "$d" 2>/dev/null || true
  done
  echo "Blade Duel removed from $prefix (saved progress in ~/.local/share/blade-duel is kept)."
  exit 0
fi

command -v dotnet >/dev/null || { echo "install.sh: the .NET 10 SDK (dotnet) is needed to build the game" >&2; exit 1; }
case "$(uname -m)" in
  x86_64|amd64) rid=linux-x64 ;;
  aarch64|arm64) rid=linux-arm64 ;;
  *) echo "install.sh: no build of the game for $(uname -m)" >&2; exit 1 ;;
esac

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
echo "Publishing the game ($rid)..."
dotnet publish "$repo/src/App" -c Release -r "$rid" -o "$work/publish" --nologo -v quiet >"$work/publish.log" 2>&1 \
  || { cat "$work/publish.log" >&2; echo "install.sh: publishing failed" >&2; exit 1; }
[ -x "$work/publish/blade-duel" ] || { echo "install.sh: the publish gave no blade-duel program" >&2; exit 1; }

rm -rf "$app_dir"
mkdir -p "$app_dir" "$(dirname "$bin_link")" "$(dirname "$desktop_file")" "$(dirname "$icon_file")"
cp -R "$work/publish/." "$app_dir/"
ln -sfn "$app_dir/blade-duel" "$bin_link"

# The icon is drawn by the game itself when a display is at hand; otherwise the copy drawn the same way and kept
# in the repository (assets/icon, made with `blade-duel --export-icon assets/icon/blade-duel.png`).
drawn=0
if [ -n "${DISPLAY:-}" ]; then
  # A few tries: a virtual display now and then turns a connection away.
  for _ in 1 2 3; do
    if ("$app_dir/blade-duel" --export-icon "$icon_file") >/dev/null 2>&1; then drawn=1; break; fi
  done
fi
if ((drawn)); then
  echo "Icon drawn by the game."
else
  cp "$repo/assets/icon/blade-duel.png" "$icon_file"
fi

cat >"$desktop_file" <<EOF
[Desktop Entry]
Type=Application
Name=Blade Duel
GenericName=Sword duel
Comment=One-on-one sword duels between two physics-driven ragdoll fighters
Exec="$app_dir/blade-duel"
Icon=$icon_file
Terminal=false
Categories=Game;ActionGame;
Keywords=sword;duel;ragdoll;
StartupNotify=true
EOF
chmod 644 "$desktop_file"
refresh_desktop

echo "Blade Duel $("$app_dir/blade-duel" --version | cut -d' ' -f2) installed in $app_dir"
echo "  command: $bin_link$(case ":$PATH:" in *":$prefix/bin:"*) ;; *) echo " (add $prefix/bin to PATH to type blade-duel)";; esac)"
echo "  menu entry: $desktop_file"
