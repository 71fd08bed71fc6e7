namespace Zingaro.Engine;

/// <summary>Wall-clock time. Tests replace <see cref="Source"/> to be any day at any hour.</summary>
public static class Clock
{
    public interface ISource
    {
        DateTime UtcNow { get; }
        TimeZoneInfo Zone { get; }
    }

    sealed class SystemSource : ISource
    {
        public DateTime UtcNow => DateTime.UtcNow;
        public TimeZoneInfo Zone => TimeZoneInfo.Local;
    }

    /// <summary>A clock that stands still until moved; handy in tests.</summary>
    public sealed class Fixed : ISource
    {
        public DateTime UtcNow { get; set; }
        public TimeZoneInfo Zone { get; set; } = TimeZoneInfo.Utc;
        public Fixed(DateTime utc) { UtcNow = DateTime.SpecifyKind(utc, DateTimeKind.Utc); }
        public void Advance(TimeSpan by) => UtcNow += by;
    }

    public static ISource Source = new SystemSource();

    public static DateTime UtcNow => Source.UtcNow;
    public static DateTime Now => TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(Source.UtcNow, DateTimeKind.Utc), Source.Zone);

    public static void UseSystem() => Source = new SystemSource();
}
