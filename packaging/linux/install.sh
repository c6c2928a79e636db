#!/bin/sh
# Installs Stockadia for the current user, from the folder this script stands in:
#   the program      ~/.local/lib/stockadia/          (and the command ~/.local/bin/stockadia)
#   the menu entry   $XDG_DATA_HOME/applications/org.stockadia.Stockadia.desktop
#   the icons        $XDG_DATA_HOME/icons/hicolor/<size>/apps/org.stockadia.Stockadia.png
#   the metainfo     $XDG_DATA_HOME/metainfo/org.stockadia.Stockadia.metainfo.xml
# ($XDG_DATA_HOME is ~/.local/share when unset). "./install.sh --uninstall" removes all of these again.
# Neither ever touches the game's data folder ($XDG_DATA_HOME/stockadia: settings, saved run, history).
set -eu

app=org.stockadia.Stockadia
here=$(cd "$(dirname "$0")" && pwd)
: "${HOME:?HOME must be set}"
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
case "$data_home" in /*) ;; *) data_home=$HOME/.local/share ;; esac
lib_dir=$HOME/.local/lib/stockadia
bin_dir=$HOME/.local/bin
marker=.stockadia-install
sizes="64 128 256 512"

usage() {
    echo "usage: $0 [--uninstall]"
    echo "Installs Stockadia for this user (program, menu entry, icons); --uninstall removes them."
}

refresh() {
    # The desktop's caches, where the tools are there; a desktop without them finds the files anyway.
    command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data_home/applications" 2>/dev/null || true
    command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data_home/icons/hicolor" 2>/dev/null || true
}

# A path written into the menu entry's Exec line: quoted, with the characters the entry format reserves escaped.
exec_quote() {
    printf '"%s"' "$(printf '%s' "$1" | sed -e 's/\\/\\\\\\\\/g' -e 's/"/\\\\"/g' -e 's/`/\\\\`/g' -e 's/\$/\\\\$/g' -e 's/%/%%/g')"
}

uninstall() {
    rm -f "$data_home/applications/$app.desktop" "$data_home/metainfo/$app.metainfo.xml"
    for s in $sizes; do rm -f "$data_home/icons/hicolor/${s}x${s}/apps/$app.png"; done
    if [ -L "$bin_dir/stockadia" ]; then rm -f "$bin_dir/stockadia"; fi
    # Only a folder this script made is removed (it carries the marker file).
    if [ -f "$lib_dir/$marker" ]; then rm -rf "$lib_dir"
    elif [ -e "$lib_dir" ]; then echo "install.sh: $lib_dir was not made by this script; left as it is." >&2
    fi
    refresh
}

case "${1:-}" in
    "") ;;
    --uninstall)
        uninstall
        echo "Stockadia removed. Your settings, saved run and history stay in $data_home/stockadia."
        exit 0 ;;
    -h|--help) usage; exit 0 ;;
    *) usage >&2; exit 2 ;;
esac

if [ ! -x "$here/Stockadia" ] || [ ! -f "$here/share/applications/$app.desktop" ]; then
    echo "install.sh: run me from the unpacked Stockadia folder (Stockadia and share/ are missing beside me)." >&2
    exit 1
fi
if [ -e "$lib_dir" ] && [ ! -f "$lib_dir/$marker" ]; then
    echo "install.sh: $lib_dir exists and was not made by this script; move it away first." >&2
    exit 1
fi

# The program: a fresh copy (an older installation is replaced whole), unless this is the installed copy.
if [ "$here" != "$lib_dir" ]; then
    rm -rf "$lib_dir.new"
    mkdir -p "$lib_dir.new"
    cp -R "$here/." "$lib_dir.new/"
    : > "$lib_dir.new/$marker"
    rm -rf "$lib_dir"
    mv "$lib_dir.new" "$lib_dir"
fi
mkdir -p "$bin_dir"
if [ -e "$bin_dir/stockadia" ] && [ ! -L "$bin_dir/stockadia" ]; then
    echo "install.sh: $bin_dir/stockadia exists and is not our link; the menu entry works without it." >&2
else
    ln -sfn "$lib_dir/Stockadia" "$bin_dir/stockadia"
fi

# The menu entry, started by its full path (~/.local/bin need not be on the desktop's PATH).
mkdir -p "$data_home/applications" "$data_home/metainfo"
exe=$(exec_quote "$lib_dir/Stockadia")
try_exe=$(printf '%s' "$lib_dir/Stockadia" | sed -e 's/\\/\\\\/g')
while IFS= read -r line || [ -n "$line" ]; do
    case "$line" in
        Exec=*) printf 'Exec=%s\n' "$exe" ;;
        TryExec=*) printf 'TryExec=%s\n' "$try_exe" ;;
        *) printf '%s\n' "$line" ;;
    esac
done < "$lib_dir/share/applications/$app.desktop" > "$data_home/applications/$app.desktop"
cp "$lib_dir/share/metainfo/$app.metainfo.xml" "$data_home/metainfo/$app.metainfo.xml"
for s in $sizes; do
    mkdir -p "$data_home/icons/hicolor/${s}x${s}/apps"
    cp "$lib_dir/share/icons/hicolor/${s}x${s}/apps/$app.png" "$data_home/icons/hicolor/${s}x${s}/apps/$app.png"
done
refresh

echo "Stockadia installed in $lib_dir; it is in your desktop's Games menu."
case ":${PATH:-}:" in *":$bin_dir:"*) echo "Start it from a terminal with: stockadia" ;; *) echo "Start it from a terminal with: $lib_dir/Stockadia" ;; esac
echo "Remove it with: $lib_dir/install.sh --uninstall (your data in $data_home/stockadia stays)."
