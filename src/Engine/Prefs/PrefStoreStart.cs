namespace Breadwinner.Engine;

/// <summary>How a <see cref="SqlitePrefStore"/> came up when it was opened.</summary>
public enum PrefStoreStart
{
    /// <summary>The database was there and passed its checks.</summary>
    Opened,

    /// <summary>There was no database yet; a new, empty one was made.</summary>
    Created,

    /// <summary>The database was broken: it was kept aside and the backup copy took its place.</summary>
    RestoredFromBackup,

    /// <summary>The database was broken and no usable backup existed: it was kept aside and the store starts empty.</summary>
    StartedEmpty,

    /// <summary>The folder cannot be written: the saves were read from a copy, and nothing will be saved.</summary>
    ReadOnly,
}
