/*
 * Fills a fixed property list with the bundle identifier and the given version, as text that
 * ReleaseBuilder.Make writes to Contents/Info.plist.
 */
using System.Security;

namespace Arrowsong.ReleaseTool;

/// <summary>The Info.plist of Arrowsong.app: what Finder and the Dock read to name, start and show the game.</summary>
public static class MacBundle
{
    /// <summary>
    /// macOS tells apps apart by this string, so changing it makes an update count as a different
    /// app.
    /// </summary>
    public const string Identifier = "games.arrowsong.Arrowsong";

    /// <summary>
    /// The executable and icon named here must match the files ReleaseBuilder.Make puts in
    /// Contents/MacOS and Contents/Resources.
    /// </summary>
    public static string InfoPlist(string version)
    {
        // Escaped so that an ampersand or angle bracket in the version cannot break the XML.
        var v = SecurityElement.Escape(version);
        // The closing quotes' indentation is stripped from each line, so the XML declaration
        // starts the text, as XML requires.
        return $"""
            <?xml version="1.0" encoding="UTF-8"?>
            <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
            <plist version="1.0">
            <dict>
              <key>CFBundleDevelopmentRegion</key><string>en</string>
              <key>CFBundleDisplayName</key><string>Arrowsong</string>
              <key>CFBundleExecutable</key><string>Arrowsong</string>
              <key>CFBundleIconFile</key><string>arrowsong.icns</string>
              <key>CFBundleIdentifier</key><string>{Identifier}</string>
              <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
              <key>CFBundleName</key><string>Arrowsong</string>
              <key>CFBundlePackageType</key><string>APPL</string>
              <key>CFBundleShortVersionString</key><string>{v}</string>
              <key>CFBundleVersion</key><string>{v}</string>
              <key>LSApplicationCategoryType</key><string>public.app-category.music-games</string>
              <key>LSMinimumSystemVersion</key><string>14.0</string>
              <key>NSHighResolutionCapable</key><true/>
            </dict>
            </plist>

            """;
    }
}
