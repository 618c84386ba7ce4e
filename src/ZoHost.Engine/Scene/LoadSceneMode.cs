/*
 * Names two scene loading modes; Single, being zero, is the default.
 */
namespace ZoHost.Engine;

public enum LoadSceneMode
{
    Single,
    Additive,
}
