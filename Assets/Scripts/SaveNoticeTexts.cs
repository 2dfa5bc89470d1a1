namespace Casus.Game;

/// <summary>
/// The notice shown while the preferences cannot be saved, in one language; {0} is the folder. The notice has
/// two lines: what is not kept, then why.
/// </summary>
public sealed record SaveNoticeTexts
{
    public required string NoSpace { get; init; }
    public required string NotWritable { get; init; }
    public required string NoFolder { get; init; }
    public required string Other { get; init; }

    public static readonly SaveNoticeTexts English = new()
    {
        NoSpace = "Settings and word pools cannot be saved.\nThe disk holding {0} is full.",
        NotWritable = "Settings and word pools cannot be saved.\nThe game may not write to {0}.",
        NoFolder = "Settings and word pools cannot be saved.\nNo folder was found to keep them in.",
        Other = "Settings and word pools cannot be saved in {0}.",
    };

    public static readonly SaveNoticeTexts Azerbaijani = new()
    {
        NoSpace = "Tənzimləmələr və söz hovuzları yadda saxlanıla bilmir.\n{0} qovluğunun diski doludur.",
        NotWritable = "Tənzimləmələr və söz hovuzları yadda saxlanıla bilmir.\nOyun {0} qovluğuna yaza bilmir.",
        NoFolder = "Tənzimləmələr və söz hovuzları yadda saxlanıla bilmir.\nOnları saxlamaq üçün qovluq tapılmadı.",
        Other = "Tənzimləmələr və söz hovuzları {0} qovluğunda yadda saxlanıla bilmir.",
    };

    /// <summary>The texts of a language: English or Azerbaijani.</summary>
    public static SaveNoticeTexts For(bool english) => english ? English : Azerbaijani;
}
