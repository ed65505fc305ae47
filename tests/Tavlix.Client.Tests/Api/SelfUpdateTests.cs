/*
 * Checks where the update button leads, how a package signature is verified, and what a download
 * leaves on disk and reports to the platform. Downloads run against an in-memory HTTP handler that
 * answers by path, and InstallAPK writes into a folder named uniquely for the test instance, which
 * Dispose removes. A successful download needs two answers: the package itself, and its signature
 * at the same path with ".sig" added. Keys are generated inside the tests, so no key material is
 * stored with them.
 */
using System.Net;
using System.Security.Cryptography;

namespace Tavlix.Tests.Api;

public sealed class SelfUpdateTests : IDisposable
{
    private const string Store = SelfUpdateRules.STORE_PACKAGE_ID;
    private const string Outside = SelfUpdateRules.OUTSIDE_STORE_PACKAGE_ID;
    private const string StoreLink = "market://details?id=com.cash.game.tavlixfinal";
    private const string WebStoreLink = "https://store.example/details?id=x";
    private const string Download = "https://downloads.example/TavlixV1.0.apk";

    /// <summary>
    /// The random part keeps tests that run at the same time, or after an aborted run, out of each
    /// other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tavlix-update-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that never write a package may leave the folder uncreated, and Directory.Delete
        // throws on a missing one.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(true, Outside, StoreLink, Download, UpdateDecision.OpenStorePage)]
    [InlineData(false, Store, StoreLink, Download, UpdateDecision.OpenStorePage)]
    [InlineData(false, Outside, StoreLink, Download, UpdateDecision.Download)]
    [InlineData(true, Outside, WebStoreLink, Download, UpdateDecision.Download)]
    [InlineData(false, Store, WebStoreLink, Download, UpdateDecision.OpenDownloadLink)]
    [InlineData(false, Outside, StoreLink, "market://details?id=y", UpdateDecision.OpenDownloadLinkAsStore)]
    [InlineData(false, Store, "", "market://details?id=y", UpdateDecision.OpenDownloadLinkAsStore)]
    [InlineData(false, "com.other", "", "", UpdateDecision.Download)]
    public void Update_button_leads_by_build_installer_and_links(bool fromStore, string packageId, string storeLink, string downloadUrl, UpdateDecision expected)
    {
        Assert.Equal(expected, SelfUpdateRules.Decide(fromStore, packageId, storeLink, downloadUrl));
    }

    /// <summary>
    /// The longer "com.android.vending.billing" also counts, so the comparison is not an exact
    /// match. A null or empty installer means not from the store.
    /// </summary>
    [Theory]
    [InlineData("com.android.vending", true)]
    [InlineData("com.android.vending.billing", true)]
    [InlineData("com.amazon.venezia", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Store_install_is_told_by_the_installer_package(string? installer, bool expected)
    {
        Assert.Equal(expected, SelfUpdateRules.IsAppInstalledFromStore(installer));
    }

    /// <summary>
    /// Gives the public key as bare base64 and a signer producing DER-encoded ECDSA over SHA-256.
    /// The key is not disposed here because the returned delegate still signs with it.
    /// </summary>
    private static (string publicKey, Func<byte[], byte[]> sign) EcKey()
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()), data => key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
    }

    [Fact]
    public void Signature_is_accepted_only_from_the_pinned_key_over_the_same_bytes()
    {
        var package = new byte[] { 1, 2, 3, 4, 5 };
        var (pinned, sign) = EcKey();
        var (other, signOther) = EcKey();
        // The RSA pair covers the other accepted form, a PEM text key with a PKCS#1 signature, so
        // Verify has to work out the key type and encoding from its input.
        using var rsa = RSA.Create(2048);
        var rsaKey = rsa.ExportSubjectPublicKeyInfoPem();
        var rsaSignature = rsa.SignData(package, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var good = sign(package);

        Assert.True(PackageSignature.Verify(package, good, pinned));
        // A signature may also arrive as base64 text, and the trailing newline a text file usually
        // ends with must not spoil it.
        Assert.True(PackageSignature.Verify(package, System.Text.Encoding.ASCII.GetBytes(Convert.ToBase64String(good) + "\n"), pinned));
        Assert.True(PackageSignature.Verify(package, rsaSignature, rsaKey));
        Assert.False(PackageSignature.Verify(package, signOther(package), pinned));
        // Only the last byte differs, 6 instead of 5.
        Assert.False(PackageSignature.Verify([1, 2, 3, 4, 6], good, pinned));
        Assert.False(PackageSignature.Verify(package, good, other));
        // An empty key, an empty signature and an unreadable key give false rather than an
        // exception.
        Assert.False(PackageSignature.Verify(package, good, ""));
        Assert.False(PackageSignature.Verify(package, [], pinned));
        Assert.False(PackageSignature.Verify(package, good, "not a key"));
    }

    private sealed class Platform : IUpdatePlatform
    {
        public List<string> Opened { get; } = [];
        public List<string> Ready { get; } = [];
        public void OpenURL(string url) => Opened.Add(url);
        public void ReportUpdateReady(string packagePath) => Ready.Add(packagePath);
    }

    private sealed class Files(Dictionary<string, (HttpStatusCode status, byte[] body)> answers) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // When the path is unknown, answer is the default tuple with a null body, so both
            // conditionals below must test found first. AbsolutePath leaves out any query string.
            var found = answers.TryGetValue(request.RequestUri!.AbsolutePath, out var answer);
            return Task.FromResult(new HttpResponseMessage(found ? answer.status : HttpStatusCode.NotFound)
            {
                Content = new ByteArrayContent(found ? answer.body : []),
            });
        }
    }

    private (InstallAPK installer, Platform platform) Installer(Dictionary<string, (HttpStatusCode, byte[])> answers)
    {
        var platform = new Platform();
        // The dispatcher runs each action at once on the calling thread, so these tests need no
        // engine host to step.
        return (new InstallAPK(platform, _dir, action => action(), new HttpClient(new Files(answers))), platform);
    }

    [Fact]
    public async Task Signed_package_is_written_whole_and_reported_not_run()
    {
        var package = new byte[200_000];
        // Random content makes a lost, repeated or reordered block show up in the byte comparison
        // below.
        Random.Shared.NextBytes(package);
        var (key, sign) = EcKey();
        var (installer, platform) = Installer(new()
        {
            ["/TavlixV1.0.apk"] = (HttpStatusCode.OK, package),
            ["/TavlixV1.0.apk.sig"] = (HttpStatusCode.OK, sign(package)),
        });
        var progress = new List<string>();
        // Despite its name, pathoffile carries the progress text here, which is why the list is
        // later searched for "100%".
        installer.Changed += () => progress.Add(installer.pathoffile);

        Assert.Equal(UpdateState.Ready, await installer.DownloadAsync(Download, key));

        Assert.Equal(UpdateState.Ready, installer.State);
        Assert.Equal(package, await File.ReadAllBytesAsync(installer.PackagePath));
        // The ".part" name must be gone once the package stands under its final name; a leftover
        // would mean an unfinished hand-over.
        Assert.False(File.Exists(installer.PackagePath + ".part"));
        Assert.Equal([installer.PackagePath], platform.Ready);
        Assert.Contains("100%", progress);
        Assert.Single(platform.Opened);
    }

    [Theory]
    [InlineData("wrong-signature")]
    [InlineData("no-signature")]
    [InlineData("error-status")]
    public async Task Unverified_or_failed_download_leaves_no_package(string fault)
    {
        var package = new byte[] { 9, 8, 7 };
        var (key, sign) = EcKey();
        var answers = new Dictionary<string, (HttpStatusCode, byte[])>
        {
            // In the error-status case the signature is still valid, so the failure can only come
            // from the HTTP status.
            ["/TavlixV1.0.apk"] = (fault == "error-status" ? HttpStatusCode.InternalServerError : HttpStatusCode.OK, package),
        };
        if (fault != "no-signature")
        {
            // The wrong signature is made with the right key over other bytes, so it fails on the
            // content and not on the key. In the no-signature case the handler answers 404 for
            // this path.
            answers["/TavlixV1.0.apk.sig"] = (HttpStatusCode.OK, fault == "wrong-signature" ? sign([1]) : sign(package));
        }
        var (installer, platform) = Installer(answers);

        Assert.Equal(UpdateState.Failed, await installer.DownloadAsync(Download, key));

        Assert.False(File.Exists(installer.PackagePath));
        Assert.False(File.Exists(installer.PackagePath + ".part"));
        // The platform is told of a package only after success, so a failed download must leave
        // this list empty.
        Assert.Empty(platform.Ready);
    }

    [Fact]
    public async Task Plain_http_download_from_another_host_is_refused()
    {
        var (installer, _) = Installer(new());
        // The outcome comes back as the Failed state rather than as an exception, so a caller has
        // to look at the returned value.
        Assert.Equal(UpdateState.Failed, await installer.DownloadAsync("http://downloads.example/TavlixV1.0.apk", EcKey().publicKey));
    }
}
