/*
 * Drives keygen, build and update through CommandLine.Run and checks the signed manifest that
 * update writes beside its zip. Most of the setup is a fixed order: make the keys, build, keep the
 * old manifest, change a script, build again, then run update on the difference. The output and
 * error writers collect the text of every run within a test, so checks on them see everything
 * printed so far.
 */
using System.Security.Cryptography;
using System.Text.Json;
using ICSharpCode.SharpZipLib.Zip;

namespace Zorva.ContentBuilder.Tests;

public sealed class UpdateManifestTests : IDisposable
{
    private readonly ContentFixture content = new();
    private readonly StringWriter output = new();
    private readonly StringWriter error = new();

    public void Dispose() => content.Dispose();

    private string PrivateKey => Path.Combine(content.Root, "keys", "update.private.pem");

    private string PublicKey => Path.Combine(content.Root, "keys", "update-key.pem");

    /// <summary>
    /// Makes an update in which one Lua script differs between two builds, and returns the zip's
    /// path. The manifest has the same path with the extension .manifest, so callers derive it from
    /// the result.
    /// </summary>
    private string MakeUpdate()
    {
        Assert.Equal(0, CommandLine.Run(["keygen", "--private", PrivateKey, "--public", PublicKey], output, error));
        Assert.Equal(0, CommandLine.Run(["build", "--content", content.Content, "--out", content.Output], output, error));
        var previous = Path.Combine(content.Root, "old-manifest");
        // The second build writes its manifest to the same path, so the first one is copied away
        // before it; otherwise update would compare the new build with itself.
        File.Copy(Path.Combine(content.Output, "android"), previous);
        content.Write("Lua/main.lua", "print('v2')");
        Assert.Equal(0, CommandLine.Run(["build", "--content", content.Content, "--out", content.Output], output, error));
        var zip = Path.Combine(content.Root, "update_2.zip");
        // Here --previous names the manifest file itself; Bad_signing_options_fail passes a folder
        // that holds one.
        Assert.Equal(0, CommandLine.Run(["update", "--build", content.Output, "--previous", previous, "--zip", zip,
            "--sign-key", PrivateKey, "--content-version", "2", "--min-host", "1.0.0"], output, error));
        return zip;
    }

    [Fact]
    public void Update_writes_a_manifest_signed_for_the_public_key_listing_every_file_with_size_and_hash()
    {
        var zip = MakeUpdate();
        var manifest = Path.ChangeExtension(zip, ".manifest");

        using var envelope = JsonDocument.Parse(File.ReadAllBytes(manifest));
        // The signature covers the decoded payload bytes as they stand, so it is checked on those
        // bytes before they are parsed as JSON.
        var payload = Convert.FromBase64String(envelope.RootElement.GetProperty("payload").GetString()!);
        var signature = Convert.FromBase64String(envelope.RootElement.GetProperty("signature").GetString()!);
        using var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(PublicKey));
        // This format is r and s side by side at fixed length, not the DER form; with the wrong
        // format given here a good signature would fail to verify.
        Assert.True(key.VerifyData(payload, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
        // Flipping one bit has to spoil the signature. The same XOR after the check restores the
        // byte, so the payload parsed below is the signed one.
        payload[^2] ^= 1;
        Assert.False(key.VerifyData(payload, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
        payload[^2] ^= 1;

        using var body = JsonDocument.Parse(payload);
        var root = body.RootElement;
        Assert.Equal(1, root.GetProperty("format").GetInt32());
        Assert.Equal(2, root.GetProperty("contentVersion").GetInt64());
        Assert.Equal("1.0.0", root.GetProperty("minHostVersion").GetString());
        // The archive is given by bare file name, without the folder it was written to.
        Assert.Equal("update_2.zip", root.GetProperty("archive").GetProperty("path").GetString());
        Assert.Equal(new FileInfo(zip).Length, root.GetProperty("archive").GetProperty("size").GetInt64());
        // Hashes are lowercase hex, and the comparison is case-sensitive.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(zip))), root.GetProperty("archive").GetProperty("sha256").GetString());
        var files = root.GetProperty("files").EnumerateArray()
            .ToDictionary(f => f.GetProperty("path").GetString()!, f => (f.GetProperty("size").GetInt64(), f.GetProperty("sha256").GetString()));
        // Only the changed bundle and the build's manifest are listed; Lua/main.lua becomes
        // lua_main.txt.zv.
        Assert.Equal(["android", "lua_main.txt.zv"], files.Keys.Order(StringComparer.Ordinal));
        // Size and hash describe the file as it lies in the build output, not its compressed form
        // in the zip.
        foreach (var (name, (size, sha)) in files)
        {
            var built = File.ReadAllBytes(Path.Combine(content.Output, name));
            Assert.Equal(built.Length, size);
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(built)), sha);
        }
        // No source was deleted, so the list is empty, but the property must still be there:
        // GetProperty throws when it is missing.
        Assert.Empty(root.GetProperty("removed").EnumerateArray());
        // The 2 files are the script's bundle and the manifest named android.
        Assert.Contains("content 2, host 1.0.0 or later, 2 files, signed", output.ToString());
    }

    [Fact]
    public void The_private_key_is_readable_by_its_owner_only_never_overwritten_and_never_printed()
    {
        MakeUpdate();
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws. Elsewhere the
        // mode must be exactly read and write for the owner, 0600.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PrivateKey));
        }
        var before = File.ReadAllText(PrivateKey);
        Assert.Equal(1, CommandLine.Run(["keygen", "--private", PrivateKey, "--public", PublicKey], output, error));
        Assert.Contains("exists already", error.ToString());
        Assert.Equal(before, File.ReadAllText(PrivateKey));
        var secret = before.Split('\n')[1];
        Assert.DoesNotContain(secret, output.ToString() + error.ToString());
    }

    /// <summary>
    /// Code 2 stands for a command line that cannot be read, such as a missing, unknown or
    /// non-numeric option. Code 1 stands for one that reads well but has a refused value: 0 is a
    /// number yet not positive, so it gives 1, while x gives 2.
    /// </summary>
    [Theory]
    [InlineData("--content-version 0 --min-host 1.0.0", 1, "content version must be a positive")]
    [InlineData("--content-version x --min-host 1.0.0", 2, "--sign-key needs --content-version N")]
    [InlineData("--content-version 3", 2, "--sign-key needs --content-version N")]
    [InlineData("--content-version 3 --min-host 1.x", 1, "is not dot-separated whole numbers")]
    [InlineData("--content-version 3 --min-host 1.0 --sign-key-is-public", 2, "unknown option")]
    public void Bad_signing_options_fail(string extra, int code, string message)
    {
        Assert.Equal(0, CommandLine.Run(["keygen", "--private", PrivateKey, "--public", PublicKey], output, error));
        Assert.Equal(0, CommandLine.Run(["build", "--content", content.Content, "--out", content.Output], output, error));
        // Despite its name the folder is not empty: it receives the first build's manifest.
        var previous = Path.Combine(content.Root, "empty-previous");
        Directory.CreateDirectory(previous);
        File.Copy(Path.Combine(content.Output, "android"), Path.Combine(previous, "android"));
        // A changed script gives update something to pack, so the failure has to come from the
        // signing options.
        content.Write("Lua/main.lua", "print('v3')");
        Assert.Equal(0, CommandLine.Run(["build", "--content", content.Content, "--out", content.Output], output, error));
        var zip = Path.Combine(content.Root, "u.zip");
        // The extra options are split at spaces, so no value in the test data may contain one.
        string[] args = ["update", "--build", content.Output, "--previous", previous, "--zip", zip, "--sign-key", PrivateKey, .. extra.Split(' ')];

        Assert.Equal(code, CommandLine.Run(args, output, error));

        Assert.Contains(message, error.ToString());
        // A refused signing must not leave a manifest behind.
        Assert.False(File.Exists(Path.ChangeExtension(zip, ".manifest")));
    }

    [Fact]
    public void A_key_that_is_not_a_pem_private_key_is_refused_without_repeating_it()
    {
        var zip = Path.Combine(content.Root, "plain.zip");
        using (var z = new ZipOutputStream(File.Create(zip)))
        {
            z.PutNextEntry(new ZipEntry("a.txt"));
            z.Write([1, 2, 3]);
        }
        var bad = Path.Combine(content.Root, "bad.pem");
        File.WriteAllText(bad, "secret-looking-text");

        // The reader is called directly, so the exception's own message is checked; it must not
        // quote what the file contained.
        var e = Assert.Throws<ContentBuildException>(() => UpdateManifestWriter.ReadPrivateKey(bad));

        Assert.DoesNotContain("secret-looking-text", e.Message);
    }
}
