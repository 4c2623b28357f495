#!/usr/bin/env bash
# Release builds: publish/publish.sh [RID...] (no argument: linux-x64 win-x64 osx-arm64).
# Each RID ends up in artifacts/<rid>/: the executable, its native libraries, a README and the licence texts
# of everything it ships, taken from the packages themselves. linux-x64 is a Native AOT build (it needs
# clang and zlib1g-dev, installed with apt-get when missing) and also carries the icon, the desktop entry and
# install.sh; win-x64 and osx-arm64 are cross-published self-contained, trimmed ReadyToRun single files.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
for rid in "${rids[@]}"; do
  case $rid in
    linux-x64 | win-x64 | osx-arm64) ;;
    *) echo "publish.sh: unknown RID '$rid' (linux-x64, win-x64 or osx-arm64)" >&2; exit 2 ;;
  esac
done

project=src/Gridfill.Desktop
nuget=$(dotnet nuget locals global-packages -l | sed 's/^global-packages: *//')
nuget=${nuget%/}

native_toolchain() {
  local missing=()
  command -v clang >/dev/null 2>&1 || missing+=(clang)
  dpkg -s zlib1g-dev >/dev/null 2>&1 || missing+=(zlib1g-dev)
  [ ${#missing[@]} -eq 0 ] && return
  local sudo=()
  [ "$(id -u)" -eq 0 ] || sudo=(sudo)
  echo "publish.sh: installing ${missing[*]} for the native build"
  "${sudo[@]}" apt-get update -qq
  DEBIAN_FRONTEND=noninteractive "${sudo[@]}" apt-get install -y -qq "${missing[@]}" >/dev/null
}

# The fonts the game ships come from Debian's Noto packages, cut by fonttools' pyftsubset to the characters the
# game's texts use (gridfill --write-glyphs), so a release draws the same letters on every machine and carries
# a few hundred KB of them rather than tens of MB.
font_tools() {
  local missing=()
  command -v pyftsubset >/dev/null 2>&1 || missing+=(fonttools)
  [ -f /usr/share/fonts/truetype/noto/NotoSans-Regular.ttf ] || missing+=(fonts-noto-core)
  [ -f /usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc ] || missing+=(fonts-noto-cjk)
  [ ${#missing[@]} -eq 0 ] && return
  local sudo=()
  [ "$(id -u)" -eq 0 ] || sudo=(sudo)
  echo "publish.sh: installing ${missing[*]} for the shipped fonts"
  "${sudo[@]}" apt-get update -qq
  DEBIAN_FRONTEND=noninteractive "${sudo[@]}" apt-get install -y -qq "${missing[@]}" >/dev/null
}

# subset_fonts DIR: the shipped fonts and their licence, cut to the game's characters, into DIR.
subset_fonts() {
  local dir=$1 glyphs=$root/obj/publish/glyphs.txt noto=/usr/share/fonts/truetype/noto cjk=/usr/share/fonts/opentype/noto
  font_tools
  mkdir -p "$dir"
  dotnet build "$project" -c Release -nologo -v quiet >/dev/null
  dotnet "$project/bin/Release/net10.0/gridfill.dll" --write-glyphs "$glyphs" >/dev/null
  local common=(--text-file="$glyphs" --layout-features='*' --notdef-outline --name-IDs='*' --name-languages='*')
  local weight
  for weight in Regular Bold; do
    pyftsubset "$noto/NotoSans-$weight.ttf" "${common[@]}" --output-file="$dir/NotoSans-$weight.ttf"
    # In the collection: 0 is the Japanese face (with Hangul), 2 the Simplified Chinese one.
    pyftsubset "$cjk/NotoSansCJK-$weight.ttc" --font-number=0 "${common[@]}" --output-file="$dir/NotoSansCJKjp-$weight.otf"
    pyftsubset "$cjk/NotoSansCJK-$weight.ttc" --font-number=2 "${common[@]}" --output-file="$dir/NotoSansCJKsc-$weight.otf"
  done
  # The fonts are under the SIL Open Font License 1.1: its text beside them, with where they came from.
  sed -n '/^License: OFL-1.1$/{n;/^ PREAMBLE/{:a;p;n;/^License:/q;ba}}' /usr/share/doc/fonts-noto-core/copyright \
    | sed 's/^ //; s/^\.$//' >"$dir/OFL.txt"
  {
    echo "Noto Sans and Noto Sans CJK (JP and SC faces), from Debian's fonts-noto-core and fonts-noto-cjk,"
    echo "cut to the characters the game's texts use with fonttools' pyftsubset."
    echo "Licensed under the SIL Open Font License, Version 1.1 (OFL.txt); the packages' copyright"
    echo "statements are in NotoSans.copyright.txt and NotoSansCJK.copyright.txt."
  } >"$dir/README.txt"
  cp /usr/share/doc/fonts-noto-core/copyright "$dir/NotoSans.copyright.txt"
  cp /usr/share/doc/fonts-noto-cjk/copyright "$dir/NotoSansCJK.copyright.txt"
}

# The version of a package the project restored, read from its assets file.
package_version() {
  sed -n "s|^    \"$1/\([^\"]*\)\": {|\1|p" "$project/obj/project.assets.json" | head -n 1
}

licences() {
  local rid=$1 out=$2/licences runtime_pack skia_native
  mkdir -p "$out"
  local runtime
  runtime=$(dotnet msbuild "$project" -getProperty:BundledNETCoreAppPackageVersion)
  case $rid in
    linux-x64) runtime_pack=microsoft.netcore.app.runtime.nativeaot.$rid; skia_native=skiasharp.nativeassets.linux ;;
    win-x64) runtime_pack=microsoft.netcore.app.runtime.$rid; skia_native=skiasharp.nativeassets.win32 ;;
    osx-arm64) runtime_pack=microsoft.netcore.app.runtime.$rid; skia_native=skiasharp.nativeassets.macos ;;
  esac
  local dir=$nuget/$runtime_pack/$runtime
  cp "$dir/LICENSE.TXT" "$out/dotnet-runtime.LICENSE.txt"
  cp "$dir/THIRD-PARTY-NOTICES.TXT" "$out/dotnet-runtime.THIRD-PARTY-NOTICES.txt"

  local skia
  skia=$(package_version SkiaSharp)
  cp "$nuget/skiasharp/$skia/LICENSE.txt" "$out/SkiaSharp.LICENSE.txt"
  cp "$nuget/$skia_native/$skia/THIRD-PARTY-NOTICES.txt" "$out/SkiaSharp.THIRD-PARTY-NOTICES.txt"

  local nrbf
  nrbf=$(package_version System.Formats.Nrbf)
  cp "$nuget/system.formats.nrbf/$nrbf/THIRD-PARTY-NOTICES.TXT" "$out/System.Formats.Nrbf.THIRD-PARTY-NOTICES.txt"

  # The binding's package states its licence in its metadata only; the SDL library it carries is under the
  # zlib licence, whose text (with SDL's notice) Skia's notices hold.
  local sdl nuspec
  sdl=$(package_version ppy.SDL3-CS)
  nuspec=$nuget/ppy.sdl3-cs/$sdl/ppy.sdl3-cs.nuspec
  {
    echo "ppy.SDL3-CS $sdl (the SDL3 binding and the SDL3 library it carries)"
    echo
    echo "From the package's metadata:"
    grep -E '<(license|copyright|projectUrl)' "$nuspec" | sed 's/^ */  /'
    echo
    echo "The binding is under the MIT licence, whose text is in dotnet-runtime.LICENSE.txt (with the"
    echo "binding's copyright above in place of the .NET Foundation's)."
    echo
    echo "SDL itself is under the zlib licence:"
    echo
    tr -d '\r' <"$nuget/$skia_native/$skia/THIRD-PARTY-NOTICES.txt" | sed -n '/^# sdl$/,/^# END: sdl$/p' | sed '1,2d;$d' | sed '$d'
  } >"$out/SDL3.LICENSE.txt"
  {
    echo "System.Formats.Nrbf $nrbf: MIT licence (package metadata), text in dotnet-runtime.LICENSE.txt."
  } >"$out/System.Formats.Nrbf.LICENSE.txt"
}

readme() {
  local rid=$1 exe=$2 version=$3
  {
    echo "Gridfill $version ($rid)"
    echo
    echo "A block-placement puzzle: drag a piece from the tray onto the 10 x 10 board, fill rows and"
    echo "columns to clear them, and keep going until no piece fits. F11 toggles fullscreen."
    echo
    echo "Run: ./$exe   (--help lists the options)"
    case $rid in
      linux-x64)
        echo
        echo "Install for this user: ./install.sh puts the game under ~/.local (the program in"
        echo "~/.local/lib/gridfill, a link in ~/.local/bin, the icon and the menu entry under"
        echo "\${XDG_DATA_HOME:-~/.local/share}); ./install.sh --uninstall removes them again."
        echo "Needs a desktop session (X11 or Wayland) and the system's fontconfig; the fonts it draws"
        echo "with are in fonts/, kept beside gridfill."
        ;;
      win-x64)
        echo
        echo "Keep SDL3.dll and libSkiaSharp.dll next to gridfill.exe."
        ;;
      osx-arm64)
        echo
        echo "Keep libSDL3.dylib and libSkiaSharp.dylib next to gridfill. This build was made off a Mac and"
        echo "is not signed: sign it once with 'codesign --force --sign - gridfill', and clear the download"
        echo "quarantine with 'xattr -dr com.apple.quarantine .' in this folder."
        ;;
    esac
    echo
    echo "The licence texts of what this build contains are in licences/, the fonts' in fonts/."
  } >"$4/README.txt"
}

fonts=$root/obj/publish/fonts
rm -rf "$fonts"
subset_fonts "$fonts"

for rid in "${rids[@]}"; do
  start=$(date +%s)
  build=$root/obj/publish/$rid
  out=$root/artifacts/$rid
  rm -rf "$build" "$out"
  case $rid in
    linux-x64)
      native_toolchain
      dotnet publish "$project" -c Release -r "$rid" -p:PublishAot=true -o "$build" -nologo -v quiet
      exe=gridfill
      ;;
    win-x64 | osx-arm64)
      dotnet publish "$project" -c Release -r "$rid" --self-contained -p:PublishSingleFile=true \
        -p:PublishTrimmed=true -p:PublishReadyToRun=true -o "$build" -nologo -v quiet
      exe=gridfill
      [ "$rid" = win-x64 ] && exe=gridfill.exe
      ;;
  esac

  mkdir -p "$out"
  # The executable and the native libraries; debug symbols stay behind.
  find "$build" -maxdepth 1 -type f ! -name '*.pdb' ! -name '*.dbg' -exec cp {} "$out/" \;
  version=$(sed -n 's|.*<Version>\(.*\)</Version>.*|\1|p' "$project/Gridfill.Desktop.csproj" | head -n 1)
  cp -r "$fonts" "$out/fonts"
  licences "$rid" "$out"
  readme "$rid" "$exe" "${version:-dev}" "$out"
  if [ "$rid" = linux-x64 ]; then
    "$out/$exe" --write-icons "$out/icons" >/dev/null
    cp publish/linux/gridfill.desktop publish/linux/install.sh "$out/"
    chmod +x "$out/install.sh"
  fi
  echo "publish.sh: $rid in $(($(date +%s) - start)) s: artifacts/$rid ($(du -sh "$out" | cut -f1))"
  (cd "$out" && find . -type f | sort | sed 's|^\./|  |')
done
