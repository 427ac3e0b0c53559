#!/usr/bin/env bash
# Builds the release packages for linux-x64 into OUT (default: artifacts/release):
#   lumotune_VERSION_amd64.deb         the game, self-contained under /usr/lib/lumotune, `lumotune` on the path,
#                                      a desktop entry, icons drawn by tools/Lumotune.IconGen, the licences
#   lumotune-server_VERSION_amd64.deb  the reference server as a systemd service (user lumotune, state in
#                                      /var/lib/lumotune, settings /etc/lumotune/appsettings.json, SQLite)
# The version is the VERSION file plus, in a git checkout, the commit count and hash (0.1.0+git123.abcdef12).
# Nothing is trimmed: the trimmer strips what configuration binding, reflection-based JSON and the embedded
# ASP.NET Core server reach by reflection (a trimmed game fails at start), so every assembly ships whole.
# Needs the .NET SDK and dpkg-deb; runs as any user (ownership in the packages is root's via --root-owner-group).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
out=${1:-artifacts/release}
mkdir -p "$out"
out=$(cd "$out" && pwd)

base=$(tr -d '[:space:]' < VERSION)
if git rev-parse --git-dir >/dev/null 2>&1; then
  version="$base+git$(git rev-list --count HEAD).$(git rev-parse --short=8 HEAD)"
else
  version=$base
fi
echo "release $version -> $out"

work=$(mktemp -d "${TMPDIR:-/tmp}/lumotune-release.XXXXXX")
trap 'rm -rf "$work"' EXIT

publish() { # project, output folder
  dotnet publish "$1" -c Release -r linux-x64 --self-contained -nologo -v quiet \
    -p:LUMOTUNE_BUILD_ROOT="$work/build" -p:InformationalVersion="$version" -p:DebugType=none -o "$2" >"$work/publish.log" 2>&1 \
    || { cat "$work/publish.log" >&2; echo "release: dotnet publish $1 failed" >&2; exit 1; }
  # API documentation is for developers; the program never reads it.
  find "$2" -maxdepth 1 -name '*.xml' -delete
}

# Licences of what a package ships: our fonts' own files, then every NuGet package in the program's
# dependency list with the licence its package declares and the licence files it carries.
licences() { # publish folder, deps.json name, copyright file
  local folder=$1 deps=$2 file=$3 nuget=${NUGET_PACKAGES:-$HOME/.nuget/packages}
  {
    echo "Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/"
    echo "Upstream-Name: Lumotune"
    echo
    echo "Files: *"
    echo "Copyright: the Lumotune developers"
    echo "Comment: the program, its demo content and its icon are the project's own work."
    echo
    echo "Files: usr/lib/*/lib*.so usr/lib/*/System.* usr/lib/*/Microsoft.* usr/lib/*/mscorlib.dll usr/lib/*/netstandard.dll"
    echo "Copyright: .NET Foundation and Contributors"
    echo "License: MIT"
    echo "Comment: the .NET runtime and ASP.NET Core shared framework, self-contained."
    echo
    echo "Files: usr/lib/*/libe_sqlite3.so"
    echo "Copyright: none (SQLite is in the public domain)"
    echo "License: public-domain"
    grep -o '"[A-Za-z0-9_.-]*/[0-9][^"]*": {' "$folder/$deps" | sed -E 's/^"([^/]*)\/([^"]*)".*/\1 \2/' | sort -u |
    while read -r name ver; do
      local dir="$nuget/${name,,}/${ver,,}"
      [ -d "$dir" ] || continue
      local spec licence url
      spec=$(ls "$dir"/*.nuspec 2>/dev/null | head -n 1)
      licence=$(sed -n 's:.*<license type="expression">\([^<]*\)</license>.*:\1:p' "$spec" | head -n 1)
      url=$(sed -n 's:.*<licenseUrl>\([^<]*\)</licenseUrl>.*:\1:p' "$spec" | head -n 1)
      echo
      echo "Files: (NuGet package $name $ver)"
      echo "License: ${licence:-see below}"
      [ -n "$url" ] && echo "Comment: $url"
      for text in "$dir"/LICENSE* "$dir"/license* "$dir"/License* "$dir"/THIRD-PARTY-NOTICES*; do
        [ -f "$text" ] || continue
        echo " ."
        sed -e 's/^$/./' -e 's/^/ /' "$text"
      done
    done
  } >"$file"
}

control() { # package, root, description, depends, [recommends]
  local size
  size=$(du -sk --exclude=DEBIAN "$2" | cut -f1)
  mkdir -p "$2/DEBIAN"
  {
    echo "Package: $1"
    echo "Version: $version"
    echo "Architecture: amd64"
    echo "Maintainer: Lumotune developers <support@lumotune.example>"
    echo "Installed-Size: $size"
    echo "Section: games"
    echo "Priority: optional"
    echo "Depends: $4"
    [ -n "${5:-}" ] && echo "Recommends: $5"
    echo "Homepage: https://lumotune.example"
    echo "Description: $3"
  } >"$2/DEBIAN/control"
}

# The ICU the runtime loads for culture data, by the name this distribution gives it (the runtime
# opens it by dlopen, so no tool finds it from the binaries).
icu_lib=$(ldconfig -p | sed -n 's/.*libicuuc\.so\.[0-9][0-9]* .*=> \(.*\)/\1/p' | head -n 1)
icu=$( { [ -n "$icu_lib" ] && dpkg -S "$(readlink -f "$icu_lib")" 2>/dev/null; } | cut -d: -f1 | head -n 1 || true)
[ -n "$icu" ] || echo "release: warning: no ICU package found; the packages do not name one" >&2
runtime_deps="libc6, libgcc-s1, libstdc++6, zlib1g, libssl3${icu:+, $icu}"

# --- the game ---
game=$work/lumotune
publish src/Lumotune.Desktop "$game/usr/lib/lumotune"
rm -f "$game/usr/lib/lumotune/Lumotune.Server" "$game/usr/lib/lumotune/Lumotune.Server.runtimeconfig.json" "$game/usr/lib/lumotune/Lumotune.Server.deps.json"
install -D -m 0755 packaging/lumotune/lumotune "$game/usr/bin/lumotune"
install -D -m 0644 packaging/lumotune/lumotune.desktop "$game/usr/share/applications/lumotune.desktop"
dotnet run --project tools/Lumotune.IconGen -c Release -p:LUMOTUNE_BUILD_ROOT="$work/build" -- "$game/usr/share/icons" >"$work/icons.log" 2>&1 \
  || { cat "$work/icons.log" >&2; echo "release: icon generation failed" >&2; exit 1; }
install -d "$game/usr/share/doc/lumotune/fonts"
cp assets/fonts/COPYRIGHT-* assets/fonts/LICENSE-* assets/fonts/README.md "$game/usr/share/doc/lumotune/fonts/"
licences "$game/usr/lib/lumotune" Lumotune.Desktop.deps.json "$game/usr/share/doc/lumotune/copyright"
{
  echo
  echo "Files: usr/lib/lumotune/assets/fonts/*"
  echo "License: OFL-1.1 (Noto Sans, NanumSquare), Apache-2.0 (Droid Sans Fallback)"
  echo "Comment: the fonts' own licence texts are in /usr/share/doc/lumotune/fonts."
  echo
  echo "Files: usr/lib/lumotune/libraylib.so"
  echo "Copyright: Ramon Santamaria (@raysan5)"
  echo "License: Zlib"
} >>"$game/usr/share/doc/lumotune/copyright"
control lumotune "$game" "four-lane rhythm game
 Notes scroll down four lanes and you press each in time with the music, in a duel against a
 rival whose notes play themselves. Ships with a demo catalogue and serves it to itself." \
  "$runtime_deps, libgl1, libx11-6, libxrandr2, libxi6, libxcursor1, libxinerama1, libxext6" \
  "libpulse0, ffmpeg, xdg-utils"

# --- the server ---
server=$work/lumotune-server
publish src/Lumotune.Server "$server/usr/lib/lumotune-server"
install -D -m 0644 packaging/lumotune-server/appsettings.json "$server/etc/lumotune/appsettings.json"
ln -s /etc/lumotune/appsettings.json "$server/usr/lib/lumotune-server/appsettings.json"
install -D -m 0755 packaging/lumotune-server/lumotune-server "$server/usr/bin/lumotune-server"
install -D -m 0644 packaging/lumotune-server/lumotune-server.service "$server/lib/systemd/system/lumotune-server.service"
install -d "$server/usr/share/lumotune-server"
cp -r content/demo "$server/usr/share/lumotune-server/content"
install -D -m 0644 README.md "$server/usr/share/doc/lumotune-server/README.md"
licences "$server/usr/lib/lumotune-server" Lumotune.Server.deps.json "$server/usr/share/doc/lumotune-server/copyright"
control lumotune-server "$server" "reference server of the Lumotune rhythm game
 The game's API and content server (ASP.NET Core) as a systemd service: its own user, state in
 /var/lib/lumotune, settings in /etc/lumotune/appsettings.json, SQLite by default (PostgreSQL by
 setting), logs to the journal. Serves the demo catalogue until pointed at packed content." \
  "$runtime_deps, passwd"
echo /etc/lumotune/appsettings.json >"$server/DEBIAN/conffiles"
install -m 0755 packaging/lumotune-server/postinst packaging/lumotune-server/prerm packaging/lumotune-server/postrm "$server/DEBIAN/"

for package in lumotune lumotune-server; do
  find "$work/$package" -path "$work/$package/DEBIAN" -prune -o -type d -exec chmod 0755 {} +
  dpkg-deb --root-owner-group -Zxz --build "$work/$package" "$out/${package}_${version}_amd64.deb" >/dev/null
  echo "built $out/${package}_${version}_amd64.deb ($(du -h "$out/${package}_${version}_amd64.deb" | cut -f1), $(du -sh --exclude=DEBIAN "$work/$package" | cut -f1) installed)"
done
