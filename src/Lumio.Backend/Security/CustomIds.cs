using System.Security.Cryptography;
using System.Text;

namespace Lumio.Backend.Security;

/// <summary>
/// A custom identifier signs its holder in, so only its keyed hash is stored: a copy of the database
/// does not let anyone sign in, and without the key the hashes cannot be tested against guesses.
/// </summary>
public sealed class CustomIds(BackendSecrets secrets)
{
    public string Hash(string customId) => Convert.ToHexString(HMACSHA256.HashData(secrets.CustomIdKey, Encoding.UTF8.GetBytes(customId)));
}
