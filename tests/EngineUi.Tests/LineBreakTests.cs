using Engine.Text;

namespace EngineUi.Tests;

/// <summary>Where a wrapped line may end, as the player's language expects: the pieces between break opportunities.</summary>
public class LineBreakTests
{
    private static string[] Pieces(string text, string language)
    {
        var breaks = new List<int>();
        IcuText.LineBreaks(text, language, breaks);
        var pieces = new List<string>();
        int start = 0;
        foreach (int end in breaks)
        {
            pieces.Add(text[start..end]);
            start = end;
        }
        return [.. pieces];
    }

    public static TheoryData<string, string, string[]> Cases => new()
    {
        // Korean breaks at spaces only, as Korean interfaces do, never between two syllables.
        { "ko", "게임 리소스 캐시를 삭제하고 게임을 종료하시겠습니까?", ["게임 ", "리소스 ", "캐시를 ", "삭제하고 ", "게임을 ", "종료하시겠습니까?"] },
        { "ko", "업데이트 중 오류가 발생했습니다. '확인'을 눌러", ["업데이트 ", "중 ", "오류가 ", "발생했습니다. ", "'확인'을 ", "눌러"] },
        // A quoted button name stays whole; the words around it still break.
        { "vi", "Vui lòng nhấn “Đồng ý” để", ["Vui ", "lòng ", "nhấn ", "“Đồng ý” ", "để"] },
        { "de", "Bitte „Erneut versuchen“ tippen", ["Bitte ", "„Erneut versuchen“ ", "tippen"] },
        { "fr", "Touchez « D'accord » pour", ["Touchez ", "« D'accord » ", "pour"] },
        { "zh-Hant", "請點擊「確定 按鈕」重新", ["請", "點", "擊", "「確定 按鈕」", "重", "新"] },
        // A quoted sentence (longer than a label) may still wrap, and an unclosed mark holds nothing together.
        { "en", "“a quoted sentence that is far longer than any button” x", ["“a ", "quoted ", "sentence ", "that ", "is ", "far ", "longer ", "than ", "any ", "button” ", "x"] },
        { "en", "press “Retry now", ["press ", "“Retry ", "now"] },
        // Other languages keep the usual rules: Japanese between characters, Thai by its dictionary.
        { "ja", "確定を押す", ["確", "定", "を", "押", "す"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lines_break_where_the_language_expects(string language, string text, string[] pieces)
    {
        Assert.Equal(pieces, Pieces(text, language));
    }
}
