/*
 * BannerDisplay maps each value to an anchor and pivot, with TopRight as its fallback.
 */
namespace Longshot.Ads;

public enum TamberAdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight }
