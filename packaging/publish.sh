#!/usr/bin/env bash
# Makes the release packages in artifacts/, self-contained (no .NET needed where they run):
#   stockadia-VERSION-linux-x64.tar.gz     the game, with its menu entry, icons, metainfo and install.sh
#   stockadia-VERSION-win-x64.zip          Stockadia.exe and its libraries (raylib.dll, ...)
#   stockadia-VERSION-osx-x64.tar.gz       macOS on Intel
#   stockadia-VERSION-osx-arm64.tar.gz     macOS on Apple silicon
#   stockadia-server-VERSION-linux-x64.tar.gz   the leaderboard server, its systemd unit, example settings
#                                               (SQLite, PostgreSQL) and OPERATORS.md
# VERSION is <Version> of Directory.Build.props. Runs on Linux with the .NET SDK; no arguments.
#
# The packages repeat: the sources are built from a clean copy at a fixed place, every file in an
# archive carries the last commit's time, owner 0 and fixed permissions, and names are sorted; two runs
# on the same commit give the same bytes. Set STOCKADIA_PUBLISH_RIDS="linux-x64 ..." to build fewer
# of the game's targets (the server is always built).
set -euo pipefail
export LC_ALL=C TZ=UTC DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
cd "$(dirname "$0")/.."
repo=$PWD

version=$(sed -n 's:.*<Version>\([^<]*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
if [[ ! "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+([-.][0-9A-Za-z.-]+)?$ ]]; then
    echo "publish: no usable <Version> in Directory.Build.props (found \"$version\")" >&2
    exit 1
fi
# Every file's time in the archives: the last commit's, or a fixed one outside a checkout.
if epoch=$(git log -1 --format=%ct 2>/dev/null) && [ -n "$epoch" ]; then :; else epoch=1767225600; fi
export SOURCE_DATE_EPOCH=$epoch
release_date=$(date -u -d "@$epoch" +%F)
rids=${STOCKADIA_PUBLISH_RIDS:-linux-x64 win-x64 osx-x64 osx-arm64}

out=$repo/artifacts
work=$out/.build
tree=$work/tree
stage=$work/stage
mkdir -p "$out"
rm -rf "$work"
mkdir -p "$tree" "$stage"

echo "publish: Stockadia $version (files dated $release_date), targets: $rids"
# A clean copy of the sources (what git tracks, and new files not ignored), so nothing built before,
# here or elsewhere, finds its way in.
if git rev-parse --is-inside-work-tree >/dev/null 2>&1; then
    git ls-files -z --cached --others --exclude-standard -- Directory.Build.props Directory.Packages.props .editorconfig Stockadia.sln src content bench tools \
        | while IFS= read -r -d '' f; do [ -f "$f" ] && printf '%s\0' "$f"; done \
        | xargs -0 cp --parents -t "$tree"
else
    cp -R Directory.Build.props Directory.Packages.props .editorconfig Stockadia.sln src content bench tools "$tree/"
    find "$tree" -depth -type d \( -name bin -o -name obj \) -exec rm -rf {} +
fi

common=(-c Release --self-contained true -p:ContinuousIntegrationBuild=true -p:DebugType=none -p:DebugSymbols=false
        -p:SatelliteResourceLanguages=en -p:GenerateDocumentationFile=false -nologo -v:quiet)

# Sets the modes every archive carries: folders and programs 755, everything else 644.
normalise() {
    local dir=$1; shift
    find "$dir" -type d -exec chmod 755 {} +
    find "$dir" -type f -exec chmod 644 {} +
    for f in "$@"; do [ -e "$dir/$f" ] && chmod 755 "$dir/$f"; done
    find "$dir" -exec touch -h -d "@$epoch" {} +
}

tar_gz() { # folder name under $stage, archive path
    tar --sort=name --format=gnu --owner=0 --group=0 --numeric-owner --mtime="@$epoch" \
        -C "$stage" -cf - "$1" | gzip -n -9 > "$2"
}

zip_dir() { # folder name under $stage, archive path
    rm -f "$2"
    (cd "$stage" && find "$1" -print | sort | zip -X -D -9 -q "$2" -@)
}

# The icon, drawn by the game's own icon canvas (the bench's "icon" command), at 64 to 512 px.
echo "publish: drawing the icon"
(cd "$tree" && dotnet run -c Release --project bench/Stockadia.Bench --property:ContinuousIntegrationBuild=true -v q -- icon "$work/icons" >/dev/null)

for rid in $rids; do
    name=stockadia-$version-$rid
    dir=$stage/$name
    echo "publish: $name"
    (cd "$tree" && dotnet publish src/Stockadia -r "$rid" "${common[@]}" -o "$dir")
    rm -f "$dir"/*.pdb "$dir"/*.dbg
    sed "s/@VERSION@/$version/" packaging/README.txt.in > "$dir/README.txt"
    exe=Stockadia
    case "$rid" in
        win-*)
            exe=Stockadia.exe
            sed -i 's/$/\r/' "$dir/README.txt"
            for need in Stockadia.exe raylib.dll; do
                [ -f "$dir/$need" ] || { echo "publish: $need is missing from $name" >&2; exit 1; }
            done ;;
        linux-*)
            app=org.stockadia.Stockadia
            install -D -m 644 packaging/linux/$app.desktop "$dir/share/applications/$app.desktop"
            mkdir -p "$dir/share/metainfo"
            sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$release_date/" packaging/linux/$app.metainfo.xml.in \
                > "$dir/share/metainfo/$app.metainfo.xml"
            for s in 64 128 256 512; do
                install -D -m 644 "$work/icons/${s}x${s}.png" "$dir/share/icons/hicolor/${s}x${s}/apps/$app.png"
            done
            install -m 755 packaging/linux/install.sh "$dir/install.sh"
            if command -v desktop-file-validate >/dev/null; then desktop-file-validate "$dir/share/applications/$app.desktop"; fi
            if command -v appstreamcli >/dev/null; then appstreamcli validate --no-net --no-color "$dir/share/metainfo/$app.metainfo.xml" >/dev/null; fi ;;
    esac
    normalise "$dir" "$exe" createdump install.sh
    case "$rid" in
        win-*) zip_dir "$name" "$out/$name.zip" ;;
        *) tar_gz "$name" "$out/$name.tar.gz" ;;
    esac
done

name=stockadia-server-$version-linux-x64
dir=$stage/$name
echo "publish: $name"
(cd "$tree" && dotnet publish src/Stockadia.Server -r linux-x64 "${common[@]}" -p:PublishReadyToRun=true -o "$dir")
rm -f "$dir"/*.pdb "$dir"/*.dbg
cp packaging/server/stockadia-server.service packaging/server/stockadia-server.env \
   packaging/server/stockadia-server-postgresql.env packaging/server/OPERATORS.md "$dir/"
normalise "$dir" Stockadia.Server createdump
tar_gz "$name" "$out/$name.tar.gz"

# The checksums, for the release page.
# (Only the packages this run made: a run for some targets has no zip, say.)
(cd "$out" && shopt -s nullglob && sha256sum stockadia-*"$version"*.tar.gz stockadia-*"$version"*.zip | sort -k 2 > "SHA256SUMS-$version")
rm -rf "$work"
echo "publish: done:"
(cd "$out" && ls -l stockadia-*"$version"* "SHA256SUMS-$version")
