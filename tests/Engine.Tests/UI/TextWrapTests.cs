using System.Numerics;

namespace Nimbo.Engine.Tests.UI;

/// <summary>Where wrapped lines break in Chinese, Japanese, Korean and Latin text (full-width characters are one
/// font size wide, so a 120-unit rect at size 24 holds five of them).</summary>
public class TextWrapTests
{
    [Theory]
    // Closing punctuation does not start a line: the character before it goes down with it.
    [InlineData("一二三四五。六七", "一二三四|五。六七")]
    [InlineData("一二三四五，六七", "一二三四|五，六七")]
    [InlineData("一二三四五、六", "一二三四|五、六")]
    [InlineData("一二三四五）六", "一二三四|五）六")]
    [InlineData("一二三四五」六", "一二三四|五」六")]
    [InlineData("一二三四五！？", "一二三四|五！？")]
    [InlineData("あいうえおっか", "あいうえ|おっか")]
    // Opening punctuation does not end a line: it goes down with what it opens.
    [InlineData("一二三四「五六七", "一二三四|「五六七")]
    [InlineData("一二三四（五六七", "一二三四|（五六七")]
    [InlineData("一二三四《五六七", "一二三四|《五六七")]
    // Ideographs and kana break between any two characters.
    [InlineData("连接服务器配置连接服务器配置", "连接服务器|配置连接服|务器配置")]
    [InlineData("ひらがなカタカナ", "ひらがなカ|タカナ")]
    // A Latin word is not split: it goes whole to the next line.
    [InlineData("中文abcdefghijk", "中文|abcdefghijk")]
    [InlineData("aaaa bbbb cccc", "aaaa bbbb|cccc")]
    // Korean breaks at spaces, not between the syllables of a word.
    [InlineData("가나다 라마바사", "가나다|라마바사")]
    [InlineData("서버 연결 서버 연결", "서버 연결|서버 연결")]
    public void Lines_break_where_the_rules_of_each_script_allow(string value, string expected)
    {
        using var ui = new UIWorld();
        var o = new SceneObject("Label");
        o.Transform.SetParent(ui.Canvas().Transform, false);
        o.AddComponent<RectTransform>().SizeDelta = new Vector2(120, 200);
        var text = o.AddComponent<Text>();
        text.FontSize = 24;
        text.Value = value;

        var lines = Enumerable.Range(0, text.LineCount).Select(i => text.LineText(i).TrimEnd());
        Assert.Equal(expected, string.Join("|", lines));
    }

    [Theory]
    [InlineData('。', '一', true)]
    [InlineData('一', '。', false)]
    [InlineData('「', '一', false)]
    [InlineData('一', '「', true)]
    [InlineData('一', '二', true)]
    [InlineData('a', 'b', false)]
    [InlineData('가', '나', false)]
    [InlineData(' ', '나', true)]
    [InlineData('가', ' ', false)]
    [InlineData('a', '中', true)]
    public void A_break_opportunity_lies_between_two_characters_by_their_classes(char before, char code, bool expected)
    {
        Assert.Equal(expected, Text.CanBreakBefore(before, code));
    }
}
