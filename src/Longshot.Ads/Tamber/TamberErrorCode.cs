/*
 * TamberLoadError prints these numbers, so NoFill reads "Code: 3 (NoFill)".
 */
namespace Longshot.Ads;

public enum TamberErrorCode
{
    Internal = 0,
    InvalidRequest = 1,
    NoFill = 3,
    NotStarted = 4,
}
