using System.Text;
using Qel.Core;
using Velmora.Core.Tests.TestSupport;

namespace Velmora.Core.Tests.core.Utils;

public class UtilityTests
{
    [Theory]
    [InlineData(-5L, false, 3, "-005")]
    [InlineData(0L, false, 0, "0")]
    [InlineData(1234567L, true, 0, "1,234,567")]
    [InlineData(123L, true, 0, "123")]
    [InlineData(1099511627776L, false, 0, "1099511627776")]
    [InlineData(1099511627776L, true, 0, "1,099,511,627,776")]
    [InlineData(long.MinValue, false, 0, "-9223372036854775808")]
    public void Integer_formatting(long value, bool group, int minDigits, string expected) =>
        Assert.Equal(expected, StringUtils.AppendFast(new StringBuilder(), value, group, minDigits).ToString());

    [Theory]
    [InlineData(1.5f, 1, 1, "1.5")]
    [InlineData(2f, 0, 2, "2")]
    [InlineData(2.5f, 0, 2, "2.5")]
    [InlineData(2.05f, 0, 2, "2.05")]
    [InlineData(2f, 1, 2, "2.0")]
    [InlineData(-0.25f, 0, 1, "-0.2")]
    [InlineData(1234.5f, 1, 1, "1234.5")]
    public void Float_formatting(float value, int min, int max, string expected) =>
        Assert.Equal(expected, StringUtils.AppendFast(new StringBuilder(), value, min, max).ToString());

    [Theory]
    [InlineData(511L, "511 B")]
    [InlineData(1536L, "1.5 KB")]
    [InlineData(1048576L, "1.0 MB")]
    [InlineData(1073741824L, "1.00 GB")]
    public void Byte_sizes(long n, string expected) => Assert.Equal(expected, StringUtils.FormatBytes(n));

    [Theory]
    [InlineData(5.25, "5.2")]
    [InlineData(59.96, "1:00.0")]
    [InlineData(125.3, "2:05.3")]
    [InlineData(3725.0, "1:02:05.0")]
    public void Times(double seconds, string expected) =>
        Assert.Equal(expected, StringUtils.AppendTimeHHMMSS(new StringBuilder(), seconds).ToString());

    [Theory]
    [InlineData(0, 7, 1)]
    [InlineData(-12, 18, 6)]
    [InlineData(7, 13, 1)]
    public void Greatest_common_divisor(int a, int b, int expected) => Assert.Equal(expected, MathUtils.GreatestCommonDivisor(a, b));

    [Fact]
    public void Arithmetic_helpers()
    {
        Assert.Equal(4, MathUtils.Wrap(-1, 5));
        Assert.Equal(0, MathUtils.Wrap(7, 0));
        Assert.Equal([2, 4, -2], new[] { MathUtils.RoundToShort(2.5f), MathUtils.RoundToShort(3.5f), MathUtils.RoundToShort(-2.5f) }.Select(s => (int)s));
        Assert.Equal(["0", "1st", "2nd", "3rd", "4th", "11th", "12th", "13th", "22nd", "113th"],
            new[] { 0, 1, 2, 3, 4, 11, 12, 13, 22, 113 }.Select(MathUtils.ToOrdinalString));
        Assert.Equal("-1/2", new Fraction(2, -4).ToSimplified().ToString());
        Assert.Equal("5/6", (new Fraction(1, 2) + new Fraction(1, 3)).ToString());
        Assert.Equal("4/4", (new Fraction(1, 2) + new Fraction(1, 2)).ToString());
        Assert.Equal("3/8", (new Fraction(1, 2) * new Fraction(3, 4)).ToString());
        Assert.Equal("4/6", (new Fraction(1, 2) / new Fraction(3, 4)).ToString());
        var r = new RectShort(10, 10, -4, 3);
        Assert.Equal((6, 10, 10, 13), ((int)r.XMin, (int)r.XMax, (int)r.YMin, (int)r.YMax));
    }

    [Fact]
    public void Token_bool_fires_only_on_change()
    {
        var events = new List<bool>();
        var flag = new TokenBool(events.Add);
        flag.Set(true, "A");
        flag.Set(true, "B");
        flag.Set(false, "A");
        flag.Set(false, "B");
        flag.Set(false, "B");
        Assert.Equal([true, false], events);
        flag.Set(true, "C");
        flag.Clear();
        flag.Clear();
        Assert.Equal([true, false, true, false], events);
    }

    [Fact]
    public void Party_flag_and_stat_window()
    {
        var p = new PartyFlag();
        p.IsSet = false;
        p.IsSet = false;
        p.IsSet = false;
        p.IsSet = true;
        Assert.True(p.IsSet);

        var s = new Stat(3);
        foreach (var x in new[] { 1f, 5f, 3f, 2f })
            s.Add(x);
        Assert.Equal(3, s.Count);
        Assert.Equal(10f / 3f, s.Average);
        Assert.Equal(5f, s.Maximum);
        s.Clear();
        Assert.Equal(0f, s.Average);
        Assert.Throws<InvalidOperationException>(() => new Stat(0).Add(1));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("a b@c", false)]
    [InlineData("@ab", false)]
    [InlineData("ab@", false)]
    [InlineData("a@b@c", false)]
    [InlineData("a\u0001@b", false)]
    [InlineData("a@b", true)]
    public void Email_validation(string? text, bool valid) => Assert.Equal(valid, EmailUtils.IsEmailAddressValid(text));

    [Fact]
    public void One_shot_runs_once_and_retries_after_a_throw()
    {
        int runs = 0;
        var once = DelegateUtils.ToOneShot(() => runs++)!;
        once();
        once();
        Assert.Equal(1, runs);
        Assert.Null(DelegateUtils.ToOneShot((Action?)null));

        int attempts = 0;
        var failing = DelegateUtils.ToOneShot<int>(x => { attempts++; if (attempts == 1) throw new InvalidOperationException(); })!;
        Assert.Throws<InvalidOperationException>(() => failing(1));
        failing(1);
        failing(1);
        Assert.Equal(2, attempts);
    }

    [Fact]
    public void Guarded_invoke_runs_every_handler_past_one_that_throws_and_reports_each_failure()
    {
        var log = TestLog.Capture();
        var ran = new List<int>();
        Action? handlers = () => ran.Add(1);
        handlers += () => throw new InvalidOperationException("first broke");
        handlers += () => ran.Add(3);
        handlers += () => throw new InvalidOperationException("second broke");

        DelegateUtils.InvokeEachGuarded(handlers);
        Assert.Equal([1, 3], ran);
        Assert.Equal(["X:first broke", "X:second broke"], log);

        var failures = new List<string>();
        DelegateUtils.InvokeEachGuarded(handlers, e => failures.Add(e.Message));
        Assert.Equal(["first broke", "second broke"], failures);
        Assert.Equal([1, 3, 1, 3], ran);
        DelegateUtils.InvokeEachGuarded(null);
    }

    [Fact]
    public void String_helpers()
    {
        Assert.True(StringUtils.EqualsString(new StringBuilder("abc"), "abc"));
        Assert.False(StringUtils.EqualsString(new StringBuilder("abd"), "abc"));
        Assert.True(StringUtils.EqualsString(null, null));
        Assert.False(StringUtils.EqualsString(null, ""));
        Assert.True(StringUtils.EqualsIgnoreCase("ABC", "abc"));
        Assert.False(StringUtils.EqualsIgnoreCase(null, "abc"));
        Assert.Equal("null", StringUtils.SafeToString(null));
        Assert.Null(StringUtils.SafeToLower(null));
        Assert.Equal("istanbul", StringUtils.SafeToLower("ISTANBUL"));
    }

    [Fact]
    public void Folder_helpers_log_and_answer_false_on_error()
    {
        var lines = TestLog.Capture();
        var root = Path.Combine(Path.GetTempPath(), "velmora-core-tests-" + Guid.NewGuid().ToString("N"));
        var nested = Path.Combine(root, "a", "b");
        try
        {
            Assert.False(FileUtils.IsExistingFolder(nested));
            Assert.True(FileUtils.CreateFolderIfNecessary(nested));
            Assert.False(FileUtils.CreateFolderIfNecessary(nested));
            Assert.True(FileUtils.IsExistingFolder(nested));
            File.WriteAllText(Path.Combine(root, "file"), "x");
            Assert.False(FileUtils.CreateFolderIfNecessary(Path.Combine(root, "file", "sub")));
            Assert.Single(lines);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
