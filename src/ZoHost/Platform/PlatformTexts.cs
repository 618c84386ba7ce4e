namespace ZoHost;

/// <summary>
/// Log texts of the native bridge that tools and players read, kept as the games expect them;
/// each prefix is followed by the method name, then <see cref="Param"/> and the parameter.
/// </summary>
internal static class PlatformTexts
{
    public const string CallMethod = "ExternalInterface methodName: ";

    public const string CallReturnMethod = "CallNativeReturnMethod methodName: ";

    public const string CallNativeMethod = "ExtraInterfaceAndroidImpl CallNativeMethod methodName: ";

    public const string CallNativeReturnMethod = "ExtraInterfaceAndroidImpl CallNativeReturnMethod methodName: ";

    public const string Param = " param: ";

    /// <summary>Followed by the message text.</summary>
    public const string OnSdkMessage = "ExternalInterface---OnSdkMessage: ";
}
