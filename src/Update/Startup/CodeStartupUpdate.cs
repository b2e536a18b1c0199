using System.Collections;
using System.Globalization;
using System.IO;
using Engine;

namespace GameClient.CodeHotUpdate;

/// <summary>
/// The start-up content update of progressive mode: reads and checks the packaged content catalog, accepts a
/// download control for this launch, and prepares the pairing of a code version with the control's resource
/// version. Every routine ends by calling its completion once; failures end in null results, never in errors.
/// </summary>
public static partial class CodeStartupUpdate
{
    private const long CatalogLimit = 134_217_728;
    private const long ControlLimit = 65_536;
    private const int ReadTimeoutSeconds = 10;
    private const string Maintenance = "maintenance";

    private const string ReadUnavailable = "[CodeStartup] 更新检查暂不可用：";
    private const string InstalledUnavailable = "[CodeStartup] 本地资源清单不可用：";
    private const string ControlIgnored = "[CodeStartup] 忽略不可用的更新配置：";

    /// <summary>SHA-256 of the packaged catalog's text, lowercase hexadecimal; null until a packaged catalog has passed its checks.</summary>
    public static string? InstalledCatalogHash { get; private set; }

    /// <summary>The download control that the last <see cref="ReadControl"/> with the network allowed accepted, or null.</summary>
    public static ProgressiveContentControl? StartupDelivery { get; private set; }

    /// <summary>
    /// Reads the packaged catalog, checks it on a pool task and, when the network is allowed, fetches and accepts a
    /// download control. <paramref name="done"/> gets (null, null) without a usable packaged catalog, else the
    /// catalog and the accepted control or null. <paramref name="selectMinimumResourceVersion"/> is asked once with
    /// <see cref="InstalledCatalogHash"/> and may raise the lowest resource version accepted.
    /// </summary>
    public static IEnumerator ReadControl(
        Action<ProgressiveContentCatalog?, ProgressiveContentControl?> done,
        Func<string, string?>? selectMinimumResourceVersion,
        bool allowNetwork)
    {
        ArgumentNullException.ThrowIfNull(done);
        return ReadControlSteps(done, selectMinimumResourceVersion, allowNetwork);
    }

    /// <summary>
    /// Fetches a download control for <paramref name="platform"/> from the control addresses in order, or, when
    /// there are none, from the update API in progressive form. <paramref name="done"/> gets the first control that
    /// passes its checks, or null.
    /// </summary>
    public static IEnumerator FetchControl(string[]? legacyAddresses, string? platform, bool refresh, Action<ProgressiveContentControl?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        return FetchControlSteps(legacyAddresses ?? [], platform, refresh, done);
    }

    [RunBeforeFirstScene(1)]
    private static void Reset()
    {
        InstalledCatalogHash = null;
        StartupDelivery = null;
    }

    private static IEnumerator ReadControlSteps(
        Action<ProgressiveContentCatalog?, ProgressiveContentControl?> done,
        Func<string, string?>? selectMinimumResourceVersion,
        bool allowNetwork)
    {
        byte[]? text = null;
        yield return Read(PackagedFile.Address(PlayerBuildFiles.Data.InstalledCatalog), CatalogLimit, r => text = CatalogBytes(r));
        if (text is null)
        {
            done(null, null);
            yield break;
        }

        var parse = PoolTask.Run(() =>
        {
            var catalog = ParseCatalog(text);
            InstalledCatalogHash = CodePackage.Hash(text);
            return catalog;
        });
        yield return parse;
        if (parse.Error is { } error)
        {
            Log.Warning(InstalledUnavailable + error.Message);
            done(null, null);
            yield break;
        }

        var installed = parse.Result;
        var selected = SelectMinimum(selectMinimumResourceVersion);
        if (!allowNetwork)
        {
            done(installed, null);
            yield break;
        }

        var minimum = VersionValue(installed.version!);
        if (ProgressiveContentControl.ValidVersion(selected) && CompareVersions(VersionValue(selected!), minimum) > 0)
            minimum = VersionValue(selected!);

        ProgressiveContentControl? delivery = null;
        yield return FetchControlSteps(installed.controlUrls ?? [], installed.platform, false, c => delivery = c);
        if (delivery is not null && !Acceptable(delivery, installed, minimum))
            delivery = null;
        StartupDelivery = delivery;
        done(installed, delivery);
    }

    // The selector belongs to the caller; an error in it must not leave the routine without its completion.
    private static string? SelectMinimum(Func<string, string?>? select)
    {
        if (select is null)
            return null;
        try
        {
            return select(InstalledCatalogHash!);
        }
        catch (Exception error)
        {
            Log.Exception(error);
            return null;
        }
    }

    private static bool Acceptable(ProgressiveContentControl delivery, ProgressiveContentCatalog installed, int[] minimum)
    {
        if (string.Equals(delivery.downloadMode, Maintenance, StringComparison.Ordinal))
            return false;
        if (CompareVersions(VersionValue(delivery.resourceVersion!), minimum) < 0)
            return false;
        // The third part names the content line the package was built for; it must match as written.
        return string.Equals(delivery.resourceVersion!.Split('.')[2], installed.version!.Split('.')[2], StringComparison.Ordinal);
    }

    private static IEnumerator FetchControlSteps(string[] addresses, string? platform, bool refresh, Action<ProgressiveContentControl?> done)
    {
        if (addresses.Length == 0)
        {
            yield return UpdateEndpointResolver.ResolveProgressive(refresh);
            var resolved = UpdateEndpointResolver.CurrentProgressive;
            done(resolved is not null && string.Equals(resolved.platform, platform, StringComparison.Ordinal) ? resolved : null);
            yield break;
        }

        foreach (var address in addresses)
        {
            var separator = address.Contains('?') ? "&" : "?";
            var requestUrl = address + separator + "t=" + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture);
            string? text = null;
            yield return Read(requestUrl, t => text = t, ControlLimit);
            if (text is null)
                continue;

            ProgressiveContentControl control;
            try
            {
                control = RecordJson.Read<ProgressiveContentControl>(text) ?? throw new InvalidDataException("Empty download control.");
                control.Validate(address);
                control.codeRoot = UpdateEndpointResolver.NormalizeRoot(control.codeRoot);
            }
            catch (Exception error)
            {
                Log.Warning(ControlIgnored + error.Message);
                continue;
            }
            if (!string.Equals(control.platform, platform, StringComparison.Ordinal))
                continue;
            done(control);
            yield break;
        }
        done(null);
    }

    /// <summary>
    /// GET of <paramref name="url"/> with a 10-second time-out. Hands the body as text to <paramref name="done"/>
    /// only when the request succeeded within <paramref name="limit"/> bytes; see the other overload.
    /// </summary>
    private static IEnumerator Read(string url, Action<string> done, long limit) => Read(url, limit, read => done(read.Text!));

    /// <summary>
    /// GET of <paramref name="url"/> with a 10-second time-out; <paramref name="received"/> gets the finished read,
    /// whose bytes and text are the body, only when the request succeeded within <paramref name="limit"/> bytes. A
    /// body beyond the limit stops the request at its first byte past it, without a log line; any other failure is
    /// logged. Catches nothing; a stopped routine releases the request.
    /// </summary>
    private static IEnumerator Read(string url, long limit, Action<WebRead> received)
    {
        var read = new WebRead(url, ReadTimeoutSeconds, limit);
        yield return read;
        if (read.Succeeded)
            received(read);
        else if (read.Failure != WebReadFailure.TooLarge)
            Log.Warning(ReadUnavailable + read.Error);
    }

    private static int[] VersionValue(string version) =>
        version.Split('.').Select(part => int.Parse(part, NumberStyles.Integer, CultureInfo.InvariantCulture)).ToArray();

    private static int CompareVersions(int[] a, int[] b)
    {
        for (var i = 0; i < a.Length; i++)
        {
            var order = a[i].CompareTo(b[i]);
            if (order != 0)
                return order;
        }
        return 0;
    }
}
