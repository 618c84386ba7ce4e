namespace ZoClient;

/// <summary>A connect outcome handler, called on the main thread.</summary>
public delegate void OnConnectCallback();
