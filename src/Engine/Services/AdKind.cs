/*
 * Says which full-screen advertisement is up; the banner is tracked separately.
 */
namespace DeepStrike.Engine.Services;

public enum AdKind
{
    /// <summary>
    /// Must stay zero: a new Ads relies on this default.
    /// </summary>
    None,
    Interstitial,
    Rewarded,
}
