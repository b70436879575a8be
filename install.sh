#!/usr/bin/env bash
# Installs ovenly Gluten Free for one user (or into any prefix): the published app, a launcher, the menu entry
# with its icon, and the handler of ovenly:// links. Run again with --uninstall to remove every file it put in.
#
#   ./install.sh --prefix ~/.local               publish (self-contained, linux-x64) and install
#   ./install.sh --prefix ~/.local --uninstall   remove it again
#   ./install.sh --prefix DIR --from FOLDER      install an already published (or built) app folder
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
prefix="${HOME}/.local"
from=""
uninstall=0

usage() {
  sed -n '2,8p' "${BASH_SOURCE[0]}" | sed 's/^# \{0,1\}//'
}

while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) prefix="${2:?--prefix needs a folder}"; shift 2 ;;
    --prefix=*) prefix="${1#--prefix=}"; shift ;;
    --from) from="${2:?--from needs a folder}"; shift 2 ;;
    --from=*) from="${1#--from=}"; shift ;;
    --uninstall) uninstall=1; shift ;;
    -h|--help) usage; exit 0 ;;
    *) echo "install.sh: unknown argument: $1" >&2; usage >&2; exit 2 ;;
  esac
done

mkdir -p "$prefix"
prefix="$(cd "$prefix" && pwd)"
# The prefix goes into a desktop entry's Exec line, where these characters would need escaping.
case "$prefix" in
  *[\\\"\`\$%]*|*$'\n'*) echo "install.sh: choose a prefix without \\ \" \` \$ % or line breaks" >&2; exit 2 ;;
esac
appdir="$prefix/lib/ovenly"
manifest="$appdir/.installed-files"
launcher="$prefix/bin/ovenly"
desktop_id="ovenly.desktop"
applications="$prefix/share/applications"
icons="$prefix/share/icons/hicolor"
sizes="16 22 24 32 48 64 128 256 512"
config_home="${XDG_CONFIG_HOME:-$HOME/.config}"

refresh_caches() {
  if command -v update-desktop-database >/dev/null 2>&1 && [ -d "$applications" ]; then
    update-desktop-database -q "$applications" || true
  fi
  if command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$icons/index.theme" ]; then
    gtk-update-icon-cache -q -t "$icons" || true
  fi
}

# Removes a folder and its parents up to the prefix while they are empty.
prune() {
  local dir="$1"
  while [ "$dir" != "$prefix" ] && [ -d "$dir" ] && [ -z "$(ls -A "$dir")" ]; do
    rmdir "$dir"
    dir="$(dirname "$dir")"
  done
}

if [ "$uninstall" -eq 1 ]; then
  if [ ! -f "$manifest" ]; then
    echo "install.sh: ovenly is not installed in $prefix" >&2
    exit 1
  fi
  while IFS= read -r file; do
    case "$file" in
      "$prefix"/*) rm -f -- "$file"; prune "$(dirname "$file")" ;;
    esac
  done < "$manifest"
  rm -rf -- "$appdir"
  prune "$(dirname "$appdir")"
  # The link handler stays only where it still names this app.
  if [ -f "$config_home/mimeapps.list" ]; then
    sed -i "/^x-scheme-handler\/ovenly=${desktop_id}\$/d" "$config_home/mimeapps.list"
  fi
  refresh_caches
  # A cache left in a folder that holds no menu entries any more belongs to nobody.
  if [ -d "$applications" ] && [ -z "$(find "$applications" -name '*.desktop' -print -quit)" ]; then
    rm -f "$applications/mimeinfo.cache"
    prune "$applications"
  fi
  echo "ovenly removed from $prefix"
  exit 0
fi

if [ -z "$from" ]; then
  from="$here/dist/ovenly-linux-x64"
  echo "Publishing the app into $from ..."
  # ReadyToRun as one composite image of the app, its packages and the runtime: almost nothing is left to the
  # JIT at start (generic code shared across assemblies included).
  dotnet publish "$here/src/Ovenly.Desktop" -c Release -r linux-x64 --self-contained -p:PublishReadyToRun=true \
    -p:PublishReadyToRunComposite=true -o "$from"
fi
if [ -x "$from/Ovenly.Desktop" ]; then
  program="Ovenly.Desktop"
elif [ -f "$from/Ovenly.Desktop.dll" ]; then
  program=""
else
  echo "install.sh: $from holds no published ovenly app" >&2
  exit 1
fi
iconsrc="$here/src/Ovenly.Desktop/icons"

if [ -d "$appdir" ]; then
  rm -rf -- "$appdir"
fi
mkdir -p "$appdir" "$prefix/bin" "$applications"
cp -R "$from/." "$appdir/"
installed=()

if [ -n "$program" ]; then
  run="exec \"$appdir/$program\" \"\$@\""
else
  run="exec dotnet \"$appdir/Ovenly.Desktop.dll\" \"\$@\""
fi
cat > "$launcher" <<EOF
#!/bin/sh
# Starts ovenly Gluten Free (installed by install.sh).
$run
EOF
chmod 755 "$launcher"
installed+=("$launcher")

for size in $sizes; do
  target="$icons/${size}x${size}/apps/ovenly.png"
  mkdir -p "$(dirname "$target")"
  cp "$iconsrc/ovenly-$size.png" "$target"
  installed+=("$target")
done
mkdir -p "$icons/scalable/apps"
cp "$iconsrc/ovenly.svg" "$icons/scalable/apps/ovenly.svg"
installed+=("$icons/scalable/apps/ovenly.svg")

# Desktop entry: the launcher's path goes in double quotes (spaces are fine there).
cat > "$applications/$desktop_id" <<EOF
[Desktop Entry]
Type=Application
Version=1.4
Name=ovenly Gluten Free
GenericName=Recipe Book
Comment=Recipes of the ovenly Gluten Free cookbook, your shopping list and shared recipe links
Exec="$launcher" %u
TryExec=$launcher
Icon=ovenly
Terminal=false
Categories=Utility;
Keywords=recipe;cookbook;gluten;shopping;
MimeType=x-scheme-handler/ovenly;
StartupNotify=true
StartupWMClass=Ovenly.Desktop
EOF
installed+=("$applications/$desktop_id")

printf '%s\n' "${installed[@]}" > "$manifest"

if command -v xdg-mime >/dev/null 2>&1; then
  mkdir -p "$config_home"
  xdg-mime default "$desktop_id" x-scheme-handler/ovenly || echo "install.sh: xdg-mime could not register the ovenly:// handler" >&2
else
  echo "install.sh: xdg-mime not found; ovenly:// links will not open the app until it is registered" >&2
fi
refresh_caches
echo "ovenly installed in $prefix (run: $launcher)"
