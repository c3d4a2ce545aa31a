using Quorlen.Engine;

namespace Quorlen.Transport;

/// <summary>Tells when a transfer has received nothing for the stall time-out of its settings.</summary>
internal sealed class StallWatch
{
    private readonly double _timeout = TransferSettings.Current.StallTimeoutSeconds;
    private double _since = Time.realtimeSinceStartupAsDouble;
    private ulong _seen;

    public string Reason => "Nothing arrived for " + _timeout.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";

    /// <summary>Called once per poll with the bytes received so far.</summary>
    public bool Stalled(ulong received)
    {
        if (_timeout <= 0)
        {
            return false;
        }
        double now = Time.realtimeSinceStartupAsDouble;
        if (received != _seen)
        {
            _seen = received;
            _since = now;
            return false;
        }
        return now - _since >= _timeout;
    }
}
