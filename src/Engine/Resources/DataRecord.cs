namespace Slingtruck.Engine;

/// <summary>
/// An authored data record (a truck's stats, a mission table, a wallet). A record document
/// {"type": "TruckData", "fields": {...}} loads through <see cref="Resources.Load{T}"/>; one path gives one instance,
/// shared by reference by everyone who loads it, and it is never unloaded, so run-time state kept in it lives as long
/// as the world's resources do (the program's whole run).
/// </summary>
public abstract class DataRecord : EngineObject
{
    /// <summary>Called once, when the record was first loaded and its fields were set (or after <see cref="CreateInstance{T}"/>).
    /// An exception here is logged and the record stays loaded.</summary>
    protected virtual void OnLoaded() { }

    /// <summary>Creates a record at run time, with its fields' initial values, and calls its <see cref="OnLoaded"/>.</summary>
    public static T CreateInstance<T>() where T : DataRecord, new()
    {
        var r = new T { Name = typeof(T).Name };
        RunOnLoaded(r);
        return r;
    }

    internal static void RunOnLoaded(DataRecord r)
    {
        try { r.OnLoaded(); }
        catch (Exception e) { Debug.LogException(e, r); }
    }
}
