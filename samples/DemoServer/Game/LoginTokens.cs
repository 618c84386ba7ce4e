using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace ZoHost.DemoServer.Game;

/// <summary>
/// The tokens the HTTP login hands out and the TCP login checks: 32 random bytes from the
/// system's cryptographic generator (hex), valid while the server runs.
/// </summary>
public sealed class LoginTokens
{
    private readonly ConcurrentDictionary<string, Account> _byToken = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Account> _byName = new(StringComparer.Ordinal);
    private int _lastId;

    /// <summary>A new token for <paramref name="name"/>; the same name keeps its player id.</summary>
    public (string Token, Account Account) Issue(string name)
    {
        var account = _byName.GetOrAdd(name, n => new Account(Interlocked.Increment(ref _lastId), n));
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        _byToken[token] = account;
        return (token, account);
    }

    public Account? Check(string token) => _byToken.TryGetValue(token, out var a) ? a : null;
}
