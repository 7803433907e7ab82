using System.Collections;
using System.Text;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;

namespace StuntCycle.Promo;

/// <summary>
/// What the promotion components share: the cached descriptor, its download and acceptance, the
/// icon pass and the store links. The network, the decoder and the disk are only ever waited on
/// (they run on the thread pool), so a frame never stalls on them. One pass at a time may touch a
/// set of cache files; other components on the same files wait for it and then take its result.
/// </summary>
public abstract class PromoFeed : Behaviour
{
    /// <summary>Writes the informational log lines.</summary>
    public bool logOn;
    /// <summary>Address of the descriptor (http or https).</summary>
    public string configFileUrl = "";
    /// <summary>Time-out of each download, in seconds.</summary>
    public float timeoutSeconds = PromoLimits.DefaultTimeoutSeconds;

    internal CrossPromoDescriptor? _currentDesc;
    /// <summary>Icons decoded in this run by position, so a pass shows them without reading them back.</summary>
    internal IconImage?[] _fresh = [];

    private bool _holdsCache, _adopted;
    private int _generation = -1;
    private int _running;
    private bool _downloading, _interrupted, _started;
    private WebRequest? _request;
    private readonly List<Sprite> _ownSprites = new();
    private readonly RepeatedFaults _faults = new();

    protected abstract PromoCache Cache { get; }
    /// <summary>The log prefix ("SelfCrossPromo: " ...).</summary>
    protected abstract string Prefix { get; }
    protected virtual bool WritesCallLines => false;
    protected abstract CrossPromoDescriptor? ParseQuiet(string json, out string? problem);

    /// <summary>Fills the component from the descriptor; available[i] tells whether entry i has an icon.</summary>
    protected abstract IEnumerator Fill(CrossPromoDescriptor desc, bool[] available);

    /// <summary>Runs once at the start, before the cache is looked at.</summary>
    protected virtual void BeforeStartUp() { }

    /// <summary>True while nothing is being downloaded, decoded or written for this component.</summary>
    public bool Idle => _started && _running == 0;

    /// <summary>The background work the component waits on now (a download, a decode, a file job), or null: lets tools wait for it instead of polling.</summary>
    public Task? Waiting { get; private set; }

    private TaskWait WaitFor(Task task)
    {
        Waiting = task;
        return new TaskWait(task);
    }

    private WebRequest WaitFor(WebRequest request)
    {
        Waiting = request.Completion;
        return request;
    }

    internal PromoCache.RunState Run => Cache.State(IsDestroyed ? null : SceneObject.Engine);

    protected bool UpdatesChecked { get => Run.UpdatesChecked; set => Run.UpdatesChecked = value; }

    protected override void OnStart()
    {
        _started = true;
        BeforeStartUp();
        StartRoutine(StartUp(), nameof(StartUp));
        if (logOn) Log.Info(Prefix + "data path: " + Cache.GetSettingsFilePath());
    }

    protected override void OnEnable()
    {
        if (!_interrupted) return;
        // Hidden in the middle of a pass: pick up again where a fresh start would.
        _interrupted = false;
        StartRoutine(StartUp(), nameof(StartUp));
    }

    protected override void OnDisable()
    {
        if (_running > 0) _interrupted = true;
        if (_downloading) UpdatesChecked = false; // the download never finished, so it counts as not started
        _request?.Abort();
        _request = null;
        _running = 0;
        _downloading = false;
        _faults.Flush(Prefix);
        ReleaseCache();
    }

    protected override void OnDestroy()
    {
        ReleaseCache();
        foreach (var s in _ownSprites) s.Dispose();
        _ownSprites.Clear();
    }

    private IEnumerator StartUp()
    {
        _running++;
        if (Cache.ConfigFileExists())
        {
            yield return loadConfigRoutine();
            if (_currentDesc != null) yield return updateUI(false);
            else
            {
                // A cache that cannot be read would otherwise keep the panel empty for good.
                Log.Warning(Prefix + "the cached descriptor cannot be read; a new one is downloaded");
                checkForUpdates();
            }
        }
        else checkForUpdates();
        _running--;
    }

    /// <summary>Reads the cached descriptor into <see cref="_currentDesc"/> (null when it cannot be read).</summary>
    public void loadConfig()
    {
        _currentDesc = ReadCachedDescriptor(out string? error);
        if (_currentDesc == null && error != null) LogParseError(error);
    }

    private IEnumerator loadConfigRoutine()
    {
        string? error = null;
        var read = Task.Run(() => ReadCachedDescriptor(out error));
        yield return WaitFor(read);
        _currentDesc = read.IsCompletedSuccessfully ? read.Result : null;
        if (_currentDesc == null && error != null) LogParseError(error);
        if (_currentDesc != null) LogCut(_currentDesc);
        _generation = Run.Generation;
    }

    private CrossPromoDescriptor? ReadCachedDescriptor(out string? error)
    {
        error = null;
        try
        {
            var bytes = SafeFile.ReadRegular(Cache.GetSettingsFilePath(), PromoLimits.MaxDescriptorBytes);
            if (bytes == null) return null;
            return ParseQuiet(new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes).TrimStart('\uFEFF'), out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or DecoderFallbackException)
        {
            error = e.Message;
            return null;
        }
    }

    protected virtual void LogParseError(string? detail) => Log.Warning(Prefix + "Json parse error");

    private void LogCut(CrossPromoDescriptor d)
    {
        if (d.ListedCount > d.AppsCount)
            Log.Warning(Prefix + $"the descriptor lists {d.ListedCount} applications; only the first {d.AppsCount} are used");
    }

    /// <summary>Starts the one download of the descriptor for this run.</summary>
    public void checkForUpdates()
    {
        if (WritesCallLines) Log.Debug("called1");
        UpdatesChecked = true;
        StartRoutine(DownloadJsonDescriptor(), nameof(DownloadJsonDescriptor));
    }

    public IEnumerator DownloadJsonDescriptor()
    {
        _running++;
        if (WritesCallLines) Log.Debug("called2");
        if (string.IsNullOrWhiteSpace(configFileUrl))
        {
            // The shipped build has no address: say so once, not at every panel.
            if (!Run.NoAddressLogged) Log.Warning(Prefix + "WWW error: no descriptor address is set");
            Run.NoAddressLogged = true;
            _running--;
            yield break;
        }
        _downloading = true;
        var request = _request = WebRequest.GetText(configFileUrl, timeoutSeconds, PromoLimits.MaxDescriptorBytes);
        yield return WaitFor(request);
        _downloading = false;
        _request = null;
        if (request.Error != null)
        {
            Log.Warning(Prefix + "WWW error: " + request.Error);
            _running--;
            yield break;
        }
        if (logOn) Log.Info(Prefix + "Descriptor downloaded");
        yield return AcceptDescriptor(request.Text ?? "");
        _running--;
    }

    /// <summary>Accepts a downloaded descriptor only when it is readable and strictly newer than the one in use.</summary>
    protected IEnumerator AcceptDescriptor(string responseJson)
    {
        _running++;
        string? error = null;
        var parse = Task.Run(() => ParseQuiet(responseJson, out error));
        yield return WaitFor(parse);
        var desc = parse.IsCompletedSuccessfully ? parse.Result : null;
        if (desc == null)
        {
            LogParseError(error);
            Log.Warning(Prefix + "Error parsing downloaded descriptor file");
            _running--;
            yield break;
        }
        LogCut(desc);

        yield return AcquireCache();
        bool exists = Cache.ConfigFileExists();
        var inUse = _currentDesc;
        bool forceReplace;
        if (exists && inUse != null)
        {
            if (inUse.Version >= desc.Version)
            {
                if (logOn) Log.Info(Prefix + "Downloaded version is not new.");
                // Another component accepted this very version meanwhile: fill from what it cached.
                if (_adopted) yield return Pass(false, null, null);
                else ReleaseCache();
                _running--;
                yield break;
            }
            // The icons of the positions the new list no longer has go when it is committed, not before.
            forceReplace = true;
        }
        else if (exists)
        {
            // The unreadable cache is replaced whole: its icons belong to nobody we know.
            foreach (string path in Cache.IconFilesFrom(desc.AppsCount))
                if (!PromoCache.TryDelete(path, out string? why)) Log.Warning(Prefix + "cannot delete " + path + ": " + why);
            forceReplace = true;
        }
        else
        {
            if (logOn) Log.Info(Prefix + "First time file load");
            forceReplace = false;
        }
        _currentDesc = desc;
        yield return Pass(forceReplace, Encoding.UTF8.GetBytes(responseJson), exists ? inUse : null);
        _running--;
    }

    /// <summary>Fetches the icons the descriptor in use needs, then fills the component.</summary>
    public IEnumerator updateUI(bool forceReplace) => Pass(forceReplace, null, null);

    /// <summary>
    /// The icon pass. With a new descriptor to write, icons are fetched beside the cache and moved
    /// in only at the end, a position whose icon failed loses its old icon, and the descriptor is
    /// written last: an icon never sits beside another entry's link. A new descriptor that would
    /// show nothing (every icon failed) does not replace a cache that can still be shown: it is
    /// tried again at the next start.
    /// </summary>
    private IEnumerator Pass(bool forceReplace, byte[]? descriptorToWrite, CrossPromoDescriptor? replaced)
    {
        _running++;
        if (!_holdsCache) yield return AcquireCache();
        var desc = _currentDesc;
        if (desc == null)
        {
            Log.Warning(Prefix + "desciptor is NULL");
            ReleaseCache();
            _running--;
            yield break;
        }
        int n = desc.AppsCount;
        _fresh = new IconImage?[n];
        var available = new bool[n];
        var fetched = new bool[n];
        var staged = new string?[n];
        for (int i = 0; i < n; i++)
        {
            if (!forceReplace && Cache.ImageExists(i)) { available[i] = true; continue; }
            fetched[i] = true;
            string target = descriptorToWrite != null ? Cache.GetStagingPath(i) : Cache.GetImagePath(i);
            var icon = new RoutineWithData(this, DownloadIcon(desc, i, target));
            yield return icon.routine;
            if (icon.result is true)
            {
                available[i] = true;
                if (descriptorToWrite != null && File.Exists(target)) staged[i] = target;
            }
            else _faults.Add("Failded to load image");
        }

        if (descriptorToWrite != null && replaced != null && !CanShow(desc, available))
        {
            _faults.Flush(Prefix);
            Log.Warning(Prefix + $"no icon of the new descriptor (version {desc.Version}) could be fetched; the cached one (version {replaced.Version}) is kept, and the new one is tried again at the next start");
            foreach (var path in staged) if (path != null) PromoCache.TryDelete(path, out _);
            _currentDesc = replaced;
            _fresh = [];
            ReleaseCache();
            _running--;
            yield break;
        }

        if (descriptorToWrite != null)
        {
            if (PromoCache.Writable)
            {
                int dropFrom = n, dropTo = replaced?.AppsCount ?? n;
                var commit = Task.Run(() => Commit(fetched, staged, descriptorToWrite, dropFrom, dropTo));
                yield return WaitFor(commit);
                string? problem = commit.IsCompletedSuccessfully ? commit.Result : commit.Exception?.GetBaseException().Message;
                if (problem != null) Log.Warning(Prefix + "cannot write the cache: " + problem);
            }
            else LogUnwritable();
            Run.Generation++;
            Run.Latest = desc;
            _generation = Run.Generation;
        }

        yield return Fill(desc, available);
        _fresh = []; // the sprites hold what they need
        _faults.Flush(Prefix);
        ReleaseCache();
        if (!forceReplace && !UpdatesChecked) checkForUpdates();
        _running--;
    }

    /// <summary>Whether the component has something to show from this descriptor with these icons (a list with no entries counts: it is what the publisher wants).</summary>
    protected virtual bool CanShow(CrossPromoDescriptor desc, bool[] available) => desc.AppsCount == 0 || available.Contains(true);

    /// <summary>Logs a fault that may repeat once per entry; each kind is written once, with its count, when the pass ends.</summary>
    protected void Fault(string kind, string message) => _faults.Add(kind, message);

    /// <summary>Moves the staged icons in, drops the icon of every position fetched without success, then writes the descriptor. Null when all went well.</summary>
    private string? Commit(bool[] fetched, string?[] staged, byte[] descriptor, int dropFrom, int dropTo)
    {
        var touched = new List<string>();
        try
        {
            for (int i = dropFrom; i < dropTo; i++)
            {
                string surplus = Cache.GetImagePath(i);
                if (File.Exists(surplus)) File.Delete(surplus);
            }
            for (int i = 0; i < fetched.Length; i++)
            {
                if (!fetched[i]) continue;
                string final = Cache.GetImagePath(i);
                touched.Add(final);
                if (staged[i] != null) File.Move(staged[i]!, final, overwrite: true);
                else if (File.Exists(final)) File.Delete(final);
            }
            PromoCache.WriteAtomically(Cache.GetSettingsFilePath(), descriptor);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old descriptor stays: take out the icons that no longer match it, so they are fetched again.
            foreach (var path in touched) PromoCache.TryDelete(path, out _);
            foreach (var s in staged) if (s != null) PromoCache.TryDelete(s, out _);
            return e.Message;
        }
    }

    private void LogUnwritable()
    {
        if (Run.UnwritableLogged) return;
        Run.UnwritableLogged = true;
        Log.Warning(Prefix + "cannot write the cache: the data folder is not writable; downloads are kept for this run only");
    }

    /// <summary>Fetches the icon of entry index into its cache file; the last value produced is true on success.</summary>
    public IEnumerator downloadImage(int index)
    {
        if (_currentDesc == null || index < 0 || index >= _currentDesc.AppsCount) { yield return false; yield break; }
        if (_fresh.Length != _currentDesc.AppsCount) _fresh = new IconImage?[_currentDesc.AppsCount];
        // Stepped here rather than nested, so a caller's RoutineWithData sees the result.
        var inner = DownloadIcon(_currentDesc, index, Cache.GetImagePath(index));
        while (inner.MoveNext()) yield return inner.Current;
        _faults.Flush(Prefix); // on its own, nothing else would write what went wrong
    }

    private IEnumerator DownloadIcon(CrossPromoDescriptor desc, int index, string target)
    {
        var request = _request = WebRequest.GetBytes(desc.Items[index].IconUrl ?? "", timeoutSeconds, PromoLimits.MaxIconBytes);
        yield return WaitFor(request);
        _request = null;
        if (request.Error != null)
        {
            _faults.Add("WWW error: " + request.Error);
            yield return false;
            yield break;
        }
        byte[] bytes = request.Bytes ?? [];
        bool write = PromoCache.Writable;
        string? decodeError = null, writeError = null;
        var work = Task.Run(() =>
        {
            var img = IconDecoder.Decode(bytes, out decodeError);
            if (img != null && write)
            {
                try { PromoCache.WriteAtomically(target, bytes); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { writeError = e.Message; }
            }
            return img;
        });
        yield return WaitFor(work);
        var image = work.IsCompletedSuccessfully ? work.Result : null;
        if (image == null)
        {
            // Bytes that are not a picture count as a failed download.
            _faults.Add("WWW error: " + (decodeError ?? "the icon cannot be decoded"));
            yield return false;
            yield break;
        }
        if (writeError != null) _faults.Add("cannot write the cache: " + writeError);
        else if (!write) LogUnwritable();
        if (index < _fresh.Length) _fresh[index] = image;
        yield return true;
    }

    /// <summary>An action that opens the store page of the application with that id (null, logged, for an id that is not a package id).</summary>
    public Action? getBtnAction(string? id)
    {
        var action = PromoLinks.StoreAction(id);
        if (action == null) Log.Warning(Prefix + "store id " + PromoLinks.Quote(id) + " is not a package id; left out");
        return action;
    }

    /// <summary>The icons of the given positions as sprites: decoded in this run, or read from the cache off the main thread.</summary>
    protected IEnumerator LoadSprites(IReadOnlyList<int> positions, Sprite?[] into)
    {
        var images = new IconImage?[positions.Count];
        var missing = new List<int>();
        for (int k = 0; k < positions.Count; k++)
        {
            int i = positions[k];
            images[k] = i < _fresh.Length ? _fresh[i] : null;
            if (images[k] == null) missing.Add(k);
        }
        if (missing.Count > 0)
        {
            var paths = missing.Select(k => Cache.GetImagePath(positions[k])).ToArray();
            var read = Task.Run(() => paths.Select(PromoCache.LoadCachedIcon).ToArray());
            yield return WaitFor(read);
            if (read.IsCompletedSuccessfully)
                for (int m = 0; m < missing.Count; m++) images[missing[m]] = read.Result[m];
        }
        for (int k = 0; k < positions.Count; k++)
        {
            var s = PromoCache.SpriteFromTex2d(images[k], Cache.IconPrefix + positions[k]);
            if (s != null) _ownSprites.Add(s);
            into[k] = s;
        }
    }

    /// <summary>Forgets a sprite this component made (its texture is released).</summary>
    protected void DropSprite(Sprite? s)
    {
        if (s == null || !_ownSprites.Remove(s)) return;
        s.Dispose();
    }

    private IEnumerator AcquireCache()
    {
        var run = Run;
        while (run.Holder != null && run.Holder != this) yield return null;
        run.Holder = this;
        _holdsCache = true;
        _adopted = false;
        if (!run.Swept && PromoCache.Writable)
        {
            run.Swept = true;
            var sweep = Task.Run(Cache.SweepLeftovers);
            yield return WaitFor(sweep);
            if (sweep.IsCompletedSuccessfully && sweep.Result > 0)
                Log.Info(Prefix + $"removed {sweep.Result} files left by unfinished downloads");
        }
        // Another component replaced the files meanwhile: use what it accepted.
        if (run.Latest != null && run.Generation != _generation)
        {
            _currentDesc = run.Latest;
            _generation = run.Generation;
            _adopted = true;
        }
    }

    private void ReleaseCache()
    {
        if (!_holdsCache) return;
        _holdsCache = false;
        var run = Run;
        if (run.Holder == this) run.Holder = null;
    }
}
