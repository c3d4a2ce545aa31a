namespace Quorlen.Transport;

public sealed partial class DownloadSingleFiles
{
    /// <summary>One file of the queue: where it comes from and where it goes.</summary>
    public sealed class Asset
    {
        private readonly string _localFile;
        private readonly string _webUrl;

        public Asset(string localFile, string webUrl)
        {
            _localFile = localFile ?? "";
            _webUrl = webUrl ?? "";
        }

        /// <summary>The target path.</summary>
        public string LocalFile => _localFile;

        /// <summary>The source address.</summary>
        public string WebUrl => _webUrl;

        /// <summary>The file arrived; set by <see cref="LoadGroup"/>.</summary>
        public Action<Asset>? onComplete;

        /// <summary>The file failed; set by <see cref="LoadGroup"/>.</summary>
        public Action? onError;

        /// <summary>
        /// Checks the MD5 of a body (lower-case hexadecimal) before it is put in place; a body it
        /// refuses fails the entry and nothing is written. None accepts every body.
        /// </summary>
        public Func<string, bool>? acceptMd5;
    }
}
