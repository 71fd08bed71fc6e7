namespace Zingaro.Game.Progress;

/// <summary>Anything whose state lives in the save files.</summary>
public interface ISaveData
{
    /// <summary>The record to write; serialised field by field to JSON.</summary>
    object GetData();

    /// <summary>The record's JSON text at load, or "" when nothing is stored: then build a fresh record.</summary>
    void SetData(string data);

    /// <summary>Called once every participant of the loaded files has had <see cref="SetData"/>.</summary>
    void OnAllDataLoaded();

    /// <summary>Registers with <see cref="SaveGameManager"/> under the participant's fixed name.</summary>
    void RegisterSaveData();

    /// <summary>Set whenever the record changes; cleared by the manager once written.</summary>
    bool DataChanged { get; set; }
}

/// <summary>
/// A participant that can tell whether a stored text is its record. The manager asks before it
/// accepts a file, so that a file holding a broken record falls back to the backup instead of
/// turning into a fresh start (or, worse, being written over the good backup).
/// </summary>
public interface ISaveDataCheck
{
    /// <summary>
    /// Null when <paramref name="data"/> is a record this participant trusts; otherwise why not.
    /// <paramref name="data"/> is null when the file has no entry for the participant.
    /// </summary>
    string CheckRecord(string data);
}

/// <summary>Name to participant, in the order names were first added.</summary>
public sealed class SaveGameDictionary : OrderedDictionary<string, ISaveData> { }

/// <summary>Name to stored JSON text (null when the file had no value for the name), in the order names were first added.</summary>
public sealed class LoadGameDictionary : OrderedDictionary<string, string> { }
