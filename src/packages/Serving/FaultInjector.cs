using System.IO.Enumeration;

namespace ResourcePackages.Serving;

/// <summary>
/// Holds the fault settings in force and decides, per request, whether they apply. Settings can be
/// swapped at any time (from a test or the control endpoint); the request counter restarts with them
/// so "the first K requests" always means the first K after the switch.
/// </summary>
public sealed class FaultInjector
{
    private readonly object _gate = new();
    private FaultSettings _settings = FaultSettings.None;
    private int _matched;

    internal FaultInjector(FaultSettings? initial = null)
    {
        if (initial is not null) Apply(initial);
    }

    public FaultSettings Current
    {
        get { lock (_gate) return _settings; }
    }

    /// <summary>Matching requests seen since the settings were applied, faulted or not.</summary>
    public int MatchedRequests
    {
        get { lock (_gate) return _matched; }
    }

    public void Apply(FaultSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        lock (_gate)
        {
            _settings = settings;
            _matched = 0;
        }
    }

    public void Clear() => Apply(FaultSettings.None);

    /// <summary>The faults to apply to a request for <paramref name="fileName"/>, or null for a clean answer.</summary>
    internal FaultSettings? Select(string fileName)
    {
        lock (_gate)
        {
            var s = _settings;
            if (s.IsEmpty) return null;
            if (s.FilePattern is not null && !FileSystemName.MatchesSimpleExpression(s.FilePattern, fileName, ignoreCase: false))
                return null;
            _matched++;
            if (s.FirstRequests is int k && _matched > k) return null;
            return s;
        }
    }
}
