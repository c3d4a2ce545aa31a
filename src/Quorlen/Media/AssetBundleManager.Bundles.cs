using Quorlen.Engine;

namespace Quorlen.Media;

public partial class AssetBundleManager
{
    /// <summary>One request waiting for an open that is under way.</summary>
    public sealed class Bundles
    {
        public string name;
        public Action<AssetBundle>? onSuccess;
        public Action? onFailed;

        public Bundles(string name, Action<AssetBundle>? onSuccess, Action? onFailed)
        {
            this.name = name;
            this.onSuccess = onSuccess;
            this.onFailed = onFailed;
        }
    }
}
