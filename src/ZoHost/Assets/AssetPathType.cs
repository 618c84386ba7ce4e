/*
 * Picks the base that AssetPath prepends; Type_RunAssets instead tries the persistent copy first.
 */
namespace ZoHost;

public enum AssetPathType
{
    Type_StreamingAssets = 0,
    Type_StreamingAssetsBundle = 1,
    Type_Local = 2,
    Type_LocalBundle = 3,
    Type_Server = 4,
    Type_RunAssets = 5,
    Type_LocalNoWWW = 6,
}
