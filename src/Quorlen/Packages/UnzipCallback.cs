namespace Quorlen.Packages;

/// <summary>Hooks of an extraction; the defaults extract everything and report nothing.</summary>
public class UnzipCallback
{
    /// <summary>Before an entry is extracted; false skips it.</summary>
    public virtual bool OnPreUnzip(ZipEntryInfo entry) => true;

    /// <summary>After a file entry was written.</summary>
    public virtual void OnPostUnzip(ZipEntryInfo entry)
    {
    }

    /// <summary>Once, with the extraction's result.</summary>
    public virtual void OnFinished(bool result)
    {
    }
}
