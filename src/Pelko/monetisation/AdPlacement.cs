namespace Pelko;

/// <summary>The advertising placements the game shows: the banner strip, the video between
/// runs, and the rewarded video that lets a run go on.</summary>
public static class AdPlacement
{
    public const string Banner = "banner";
    public const string Video = "video";
    public const string Resume = "resume";

    public static readonly string[] All = { Banner, Video, Resume };
}
