using System.Security.Cryptography;
using System.Text;

namespace Airvantorix.Leaderboard.Http;

/// <summary>
/// Checks the operator's bearer token. Both sides are hashed first, so the comparison takes the same time
/// whatever the presented token's length or first differing character.
/// </summary>
public sealed class AdminGate
{
    public const int MinTokenLength = 16;

    readonly byte[] _tokenHash;

    public AdminGate(string token)
    {
        if (token.Length < MinTokenLength)
            throw new StartupException($"Leaderboard:AdminToken must be at least {MinTokenLength} characters; leave it empty to turn the operator endpoints off");
        _tokenHash = SHA256.HashData(Encoding.UTF8.GetBytes(token));
    }

    public bool Allows(HttpRequest request)
    {
        var header = request.Headers.Authorization;
        if (header.Count != 1 || header[0] is not { } value)
            return false;
        const string scheme = "Bearer ";
        if (!value.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            return false;
        var presented = SHA256.HashData(Encoding.UTF8.GetBytes(value[scheme.Length..].Trim()));
        return CryptographicOperations.FixedTimeEquals(presented, _tokenHash);
    }
}
