/*
 * Holds an ES256 key pair in the forms its users need: a key and credentials for the token
 * library, and a public JSON Web Key for publishing. LoadOrCreate reads the PEM from the data
 * folder or generates it, and the constructor derives the rest, so the same key and key id come
 * back after a restart.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.IdentityModel.Tokens;

namespace Tavo.Server.Identity;

/// <summary>An ES256 signing key kept as an owner-only PEM file in the data folder, made on first start.</summary>
public sealed class SigningKey
{
    private SigningKey(ECDsa ecdsa)
    {
        // Passing false exports the public point only, so the private part cannot end up in the
        // Jwk.
        var parameters = ecdsa.ExportParameters(false);
        // The id comes from the public key itself: SHA-256 over X then Y gives 32 bytes, or 43
        // Base64url characters, of which the first 16 are kept.
        KeyId = ServerDataFolder.Base64Url(SHA256.HashData([.. parameters.Q.X!, .. parameters.Q.Y!]))[..16];
        SecurityKey = new ECDsaSecurityKey(ecdsa) { KeyId = KeyId };
        Credentials = new SigningCredentials(SecurityKey, SecurityAlgorithms.EcdsaSha256);
        Jwk = new JsonObject
        {
            ["kty"] = "EC",
            ["crv"] = "P-256",
            ["use"] = "sig",
            ["alg"] = "ES256",
            ["kid"] = KeyId,
            ["x"] = ServerDataFolder.Base64Url(parameters.Q.X),
            ["y"] = ServerDataFolder.Base64Url(parameters.Q.Y),
        };
    }

    public string KeyId { get; }

    public ECDsaSecurityKey SecurityKey { get; }

    public SigningCredentials Credentials { get; }

    /// <summary>
    /// A JSON node can have only one parent, so KeySet puts a clone into each set it builds.
    /// </summary>
    private JsonObject Jwk { get; }

    public static SigningKey LoadOrCreate(ServerDataFolder folder, string fileName)
    {
        var pem = folder.ReadOrCreateSecret(fileName, () =>
        {
            using var fresh = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            return fresh.ExportPkcs8PrivateKeyPem();
        });
        // Not disposed here, because SecurityKey goes on using this instance.
        var ecdsa = ECDsa.Create();
        ecdsa.ImportFromPem(pem);
        return new SigningKey(ecdsa);
    }

    /// <summary>The public half as a JSON Web Key Set.</summary>
    public JsonObject KeySet() => new() { ["keys"] = new JsonArray(Jwk.DeepClone()) };
}
