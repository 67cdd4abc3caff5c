/*
 * Carries parsed server settings from VanteloController.ParseResponse to HandleResponse and
 * ShowWindow.
 */
using Arrowsong.Platform.Core;


namespace Vantelo;

/// <summary>The parsed cross-promotion descriptor.</summary>
public sealed class VanteloDescriptor
{
    public bool IsEnabled { get; set; }

    public bool disIsEnabled { get; set; }

    public Colour FrameColor { get; set; }

    public Colour NewTextColor { get; set; }

    public Colour PlayBtnColor { get; set; }

    public Colour PlayBtnTextColor { get; set; }

    /// <summary>
    /// HandleResponse overwrites its IconUrl and Id with IconUrl1 and Id1 when "onit" is 1.
    /// </summary>
    public AppItem App { get; set; } = new();
}
