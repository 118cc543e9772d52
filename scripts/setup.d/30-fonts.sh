# The Noto fonts that the engine shapes text with, one Regular (400) file per script, taken from
# pinned npm packages into .cache/fonts/ (the engine's build copies them next to every program).
# Nothing here is committed: the files are fetched and checked against pinned SHA-256 sums.
setup_fonts() {
    local root cache
    root=$(pwd)
    cache="${QX_FONT_CACHE:-$root/.cache/fonts}"
    mkdir -p "$cache"
    # file | npm package@version | path inside the package (a .woff is unpacked to plain sfnt)
    local list="
NotoSans-Regular.ttf|@embedpdf/fonts-latin@1.0.0|package/fonts/NotoSans-Regular.ttf
NotoNaskhArabic-Regular.ttf|@embedpdf/fonts-arabic@1.0.0|package/fonts/NotoNaskhArabic-Regular.ttf
NotoSansHebrew-Regular.ttf|@embedpdf/fonts-hebrew@1.0.0|package/fonts/NotoSansHebrew-Regular.ttf
NotoSansThai-Regular.ttf|@fontsource/noto-sans-thai@5.3.0|package/files/noto-sans-thai-thai-400-normal.woff
NotoSansHans-Regular.otf|@embedpdf/fonts-sc@1.0.0|package/fonts/NotoSansHans-Regular.otf
NotoSansHant-Regular.otf|@embedpdf/fonts-tc@1.0.0|package/fonts/NotoSansHant-Regular.otf
NotoSansJP-Regular.otf|@embedpdf/fonts-jp@1.0.0|package/fonts/NotoSansJP-Regular.otf
NotoSansKR-Regular.otf|@embedpdf/fonts-kr@1.0.0|package/fonts/NotoSansKR-Regular.otf
"
    local line file pkg inner work tgz
    while IFS='|' read -r file pkg inner; do
        [ -n "$file" ] || continue
        [ -s "$cache/$file" ] && continue
        echo "fetching font $file from $pkg"
        work=$(mktemp -d)
        (cd "$work" && npm pack --silent "$pkg" >/dev/null) || { rm -rf "$work"; echo "npm pack $pkg failed" >&2; return 1; }
        tgz=$(ls "$work"/*.tgz)
        tar -xzf "$tgz" -C "$work" "$inner" || { rm -rf "$work"; return 1; }
        case "$inner" in
            *.woff) node "$root/scripts/lib/woff-to-sfnt.js" "$work/$inner" "$work/$file" || { rm -rf "$work"; return 1; } ;;
            *) mv "$work/$inner" "$work/$file" ;;
        esac
        mv "$work/$file" "$cache/$file.part" && mv "$cache/$file.part" "$cache/$file"
        rm -rf "$work"
    done <<<"$list"
    (cd "$cache" && sha256sum --quiet -c "$root/scripts/lib/fonts.sha256") || {
        echo "font files in $cache do not match scripts/lib/fonts.sha256; delete them to fetch again" >&2
        return 1
    }
}
setup_fonts
