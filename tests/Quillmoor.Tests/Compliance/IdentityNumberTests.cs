/*
 * Checks the format test and the age calculation on identity numbers against tables of fixed
 * cases. CheckFormat has to answer false, not throw, for null, a wrong length or a foreign
 * character. CalculateAge takes its day as an argument, so no clock is involved, and gives 0 for a
 * number that is not well formed.
 */
using Quillmoor.Compliance;

namespace Quillmoor.Tests.Compliance;

public class IdentityNumberTests
{
    // Synthetic numbers: region, birth date, sequence and the check character computed by MOD 11-2.
    [Theory]
    [InlineData("110101199003071233", true, "valid")]
    [InlineData("440306198812240310", true, "valid, check 0")]
    [InlineData("32010219700101002x", true, "check 10 as a lower-case x")]
    [InlineData("32010219700101002X", true, "check 10 as an upper-case X")]
    [InlineData("310115200802290070", true, "born on a leap day")]
    [InlineData("110101199003071234", false, "wrong check digit")]
    [InlineData("320102197001010020", false, "a digit where the check is x")]
    [InlineData("11010119900307123", false, "17 characters")]
    [InlineData("1101011990030712330", false, "19 characters")]
    [InlineData("", false, "empty")]
    [InlineData(null, false, "none")]
    [InlineData("990101199003071233", false, "region 99 is not in the list")]
    [InlineData("100101199003071233", false, "region 10 is not in the list")]
    [InlineData("110101199002301233", false, "30 February")]
    [InlineData("110101199013071233", false, "month 13")]
    [InlineData("310115200902290078", false, "29 February of a common year")]
    [InlineData("11010119900x071233", false, "an x among the first 17")]
    [InlineData("011010199003071233", false, "the first character 0")]
    [InlineData(" 10101199003071233", false, "a space")]
    [InlineData("+10101199003071233", false, "a sign")]
    [InlineData("11010119900307123a", false, "a letter at the end")]
    [InlineData("１１0101199003071233", false, "full-width digits")]
    public void The_format_test_takes_only_well_formed_numbers(string number, bool valid, string why)
    {
        // The first row traced: its 17 digits times the weights 7, 9, 10, 5, 8, 4, 2, 1, 6, 3 and
        // so on add up to 174, which leaves 9 when divided by 11, and (12 - 9) mod 11 is the check
        // digit 3.
        Assert.True(IdentityNumber.CheckFormat(number) == valid, why);
    }

    [Theory]
    [InlineData("110101200806151232", "2026-06-15", 18)]
    [InlineData("110101200806151232", "2026-06-14", 17)]
    [InlineData("110101200806151232", "2027-01-01", 18)]
    [InlineData("310115200802290070", "2026-02-28", 17)]
    [InlineData("310115200802290070", "2026-03-01", 18)]
    [InlineData("110101199003071234", "2026-06-15", 0)]
    [InlineData("", "2026-06-15", 0)]
    public void The_age_counts_a_birthday_today_as_the_new_year(string number, string today, int age)
    {
        // Born on 15 June 2008, a person is 17 on 14 June 2026 and 18 a day later. A leap-day
        // birthday counts from 1 March in a common year.
        Assert.Equal(age, IdentityNumber.CalculateAge(number, DateTime.Parse(today)));
    }
}
