using Arrowsong.Platform.Services;

namespace Vantelo;

/// <summary>One promoted app entry of the descriptor; only the title, two image addresses and two store ids are ever filled.</summary>
public sealed class AppItem
{
    public string? AppTitle { get; set; }

    public string? IconUrl { get; set; }

    public string? IconUrl1 { get; set; }

    public string? IconUrl2 { get; set; }

    public string? IconUrl3 { get; set; }

    public string? IconUrl4 { get; set; }

    public string? IconUrl5 { get; set; }

    public string? Id { get; set; }

    public string? Id1 { get; set; }

    public void Print(GameLog log) => log.Info("Title: " + AppTitle + ", icon url: " + IconUrl + ", id: " + Id);
}
