using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Meta;
using Zingaro.Game.Presentation;
using Zingaro.Game.Progress;
using Zingaro.Game.Services;
using Zingaro.Game.Services.Analytics;
using Zingaro.Game.Settings;

namespace Zingaro.Game.Framework;

/// <summary>
/// What the serialiser knows of every record the game reads or writes with public fields (asset
/// files, save records, remote rules), made at build time. Every options object of the game reads
/// through it, so the native build, which has no run-time reflection, reads and writes exactly
/// what every other build does. A record type missing here fails loudly at its first use.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
// asset files
[JsonSerializable(typeof(LevelConfig))]
[JsonSerializable(typeof(BallConfig))]
[JsonSerializable(typeof(BoosterConfig))]
[JsonSerializable(typeof(TutorialConfig))]
[JsonSerializable(typeof(NewItemCatalogue))]
[JsonSerializable(typeof(DailyBonusConfig))]
[JsonSerializable(typeof(CasinoConfig))]
[JsonSerializable(typeof(WeekendQuestConfig))]
[JsonSerializable(typeof(AppSettings.AppSettingsFile))]
[JsonSerializable(typeof(Dictionary<string, SoundCatalogue.Entry>))]
// save records
[JsonSerializable(typeof(GameDataSave))]
[JsonSerializable(typeof(AdsManager.SaveData))]
// remote rules
[JsonSerializable(typeof(CustomRuleEvent.Wrapper))]
internal sealed partial class GameJsonContext : JsonSerializerContext { }

/// <summary>The records written and read by their properties only (replays, ad server answers).</summary>
[JsonSerializable(typeof(ReplayRecord))]
[JsonSerializable(typeof(HouseAdSdk.FillAnswer))]
internal sealed partial class PlainJsonContext : JsonSerializerContext { }

/// <summary>The options the game's JSON is read and written with.</summary>
public static class GameJson
{
    /// <summary>How asset files are read: public fields, exact names, comments and trailing commas allowed.</summary>
    public static readonly JsonSerializerOptions Assets = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        TypeInfoResolver = GameJsonContext.Default,
    };

    /// <summary>
    /// The save records' descriptions: the game's own from <see cref="GameJsonContext"/>; a record of
    /// a participant the game does not know (a tool's or a test's) is described by reflection where
    /// the runtime has it, which the native build does not (there only the game's records are saved).
    /// </summary>
    internal static IJsonTypeInfoResolver SaveRecords
    {
        // the reflection branch is cut out of the native build with the switch it is behind
        [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "only where JsonSerializer.IsReflectionEnabledByDefault, which the native build sets false")]
        [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "only where JsonSerializer.IsReflectionEnabledByDefault, which the native build sets false")]
        get => JsonSerializer.IsReflectionEnabledByDefault
            ? JsonTypeInfoResolver.Combine(GameJsonContext.Default, new DefaultJsonTypeInfoResolver())
            : GameJsonContext.Default;
    }

    /// <summary>The description of <typeparamref name="T"/> under <paramref name="options"/>; throws when the type is not one of the game's records.</summary>
    public static JsonTypeInfo<T> Info<T>(this JsonSerializerOptions options) => (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));

    /// <summary>The description of an asset record, for <see cref="Engine.Assets.LoadJson{T}"/>.</summary>
    public static JsonTypeInfo<T> Asset<T>() => Assets.Info<T>();
}
