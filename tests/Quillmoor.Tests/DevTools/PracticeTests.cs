/*
 * Runs the SUANFA exercises on small literal inputs and compares what they return, or what they
 * leave in the array or list they were given. Each test case gets its own FoundationWorld, ended
 * by Dispose. Exercises that work in place need their input held in a variable, so that the check
 * after the call sees the change. The list tests build their input with List and flatten the
 * outcome with Values, so that whole lists compare as arrays.
 */
using Quillmoor.DevTools;
using Quillmoor.Tests.Foundation;
using ListNode = Quillmoor.DevTools.SUANFA.ListNode;

namespace Quillmoor.Tests.DevTools;

/// <summary>The practice exercises, each against its stated result, and the empty test lock.</summary>
public class PracticeTests : IDisposable
{
    readonly FoundationWorld world = new();
    readonly SUANFA s = SUANFA.Instance;

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(new int[0], 0, new int[0])]
    [InlineData(new[] { 1, 1, 2 }, 2, new[] { 1, 2 })]
    [InlineData(new[] { 0, 0, 1, 1, 1, 2, 2, 3, 3, 4 }, 5, new[] { 0, 1, 2, 3, 4 })]
    public void RemoveDuplicates_moves_each_run_s_first_value_to_the_front(int[] nums, int count, int[] front)
    {
        // The call must come before the slice below, which reads the changed array. Just the first
        // count elements are compared; what lies behind them is left open. {1, 1, 2} gives 2 and
        // starts with 1, 2.
        Assert.Equal(count, s.RemoveDuplicates(nums));
        Assert.Equal(front, nums[..count]);
    }

    /// <summary>
    /// In the first case the rises are 1 to 5 and 3 to 6, so 4 + 3 = 7. Falling prices or a single
    /// price leave nothing to add.
    /// </summary>
    [Theory]
    [InlineData(new[] { 7, 1, 5, 3, 6, 4 }, 7)]
    [InlineData(new[] { 1, 2, 3, 4, 5 }, 4)]
    [InlineData(new[] { 7, 6, 4 }, 0)]
    [InlineData(new[] { 5 }, 0)]
    public void MaxProfit_sums_every_rise(int[] prices, int profit) => Assert.Equal(profit, s.MaxProfit(prices));

    /// <summary>
    /// A k beyond the length wraps round: 5 steps on two elements equal one step, and 4 steps on
    /// one element change nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7 }, 3, new[] { 5, 6, 7, 1, 2, 3, 4 })]
    [InlineData(new[] { 1, 2 }, 5, new[] { 2, 1 })]
    [InlineData(new[] { 9 }, 4, new[] { 9 })]
    public void Rotate_moves_element_i_to_i_plus_k(int[] nums, int k, int[] rotated)
    {
        s.Rotate(nums, k);
        Assert.Equal(rotated, nums);
    }

    [Fact]
    public void The_array_exercises_give_their_stated_results()
    {
        Assert.True(s.ContainsDuplicate([1, 2, 3, 1]));
        Assert.False(s.ContainsDuplicate([1, 2, 3]));
        Assert.Equal(4, s.SingleNumber([4, 1, 2, 1, 2]));
        // In the shorter array's order; nums2 when both are equally long.
        Assert.Equal([2, 2], s.Intersect([1, 2, 2, 1], [2, 2]));
        // The longer array meets 9 before 4, so the result 4, 9 can only follow the shorter one.
        Assert.Equal([4, 9], s.Intersect([4, 9, 5], [9, 4, 9, 8, 4]));
        Assert.Equal([3, 1], s.Intersect([1, 3], [3, 1]));
        Assert.Equal([1, 2, 4], s.PlusOne([1, 2, 3]));
        // The carry runs through every digit, so the result is one element longer than the input.
        Assert.Equal([1, 0, 0, 0], s.PlusOne([9, 9, 9]));
        var zeros = new[] { 0, 1, 0, 3, 12 };
        s.MoveZeroes(zeros);
        Assert.Equal([1, 3, 12, 0, 0], zeros);
        // The later index comes first: 7 at index 1 completes 2 at index 0.
        Assert.Equal([1, 0], s.TwoSum([2, 7, 11, 15], 9));
        Assert.Equal([2, 1], s.TwoSum([3, 2, 4], 6));
        // No pair adds up to 10, and the answer is then 0, 0 rather than null or an exception.
        Assert.Equal([0, 0], s.TwoSum([1, 2], 10));
        Assert.True(s.ValidateStackSequences([1, 2, 3, 4, 5], [4, 5, 3, 2, 1]));
        // Once 4, 3 and 5 are popped, 2 lies on top of 1, so 1 cannot leave before it.
        Assert.False(s.ValidateStackSequences([1, 2, 3, 4, 5], [4, 3, 5, 1, 2]));
        int[][] m = [[1, 2, 3], [4, 5, 6], [7, 8, 9]];
        // Turns the square clockwise in place: the first row 1, 2, 3 becomes the last column.
        s.Rotate(m);
        Assert.Equal([[7, 4, 1], [8, 5, 2], [9, 6, 3]], m);
    }

    [Fact]
    public void The_text_exercises_give_their_stated_results()
    {
        var chars = "hello".ToCharArray();
        s.ReverseString(chars);
        Assert.Equal("olleh", new string(chars));
        Assert.Equal(321, s.Reverse(123));
        Assert.Equal(-321, s.Reverse(-123));
        Assert.Equal(21, s.Reverse(120));
        // Reversed this would be 9646324351, beyond int.MaxValue (2147483647), and an overflow
        // gives 0.
        Assert.Equal(0, s.Reverse(1534236469));
        // The one int whose absolute value does not fit an int; its reversal overflows as well.
        Assert.Equal(0, s.Reverse(int.MinValue));
        Assert.Equal(0, s.FirstUniqChar("leetcode"));
        // l and o both come again later, so v at index 2 is the first letter that stands alone.
        Assert.Equal(2, s.FirstUniqChar("loveleetcode"));
        Assert.Equal(-1, s.FirstUniqChar("aabb"));
        Assert.Equal(-1, s.FirstUniqChar(""));
        Assert.True(s.IsAnagram("anagram", "nagaram"));
        Assert.False(s.IsAnagram("rat", "car"));
        Assert.False(s.IsAnagram("ab", "abc"));
        Assert.True(s.IsPalindrome("A man, a plan, a canal: Panama"));
        Assert.False(s.IsPalindrome("race a car"));
        // With punctuation passed over nothing is left to compare, and that counts as a
        // palindrome.
        Assert.True(s.IsPalindrome(".,"));
        Assert.True(s.IsPalindrome("x"));
        Assert.Equal(2, s.StrStr("hello", "ll"));
        Assert.Equal(-1, s.StrStr("aaaaa", "bba"));
        Assert.Equal(0, s.StrStr("abc", ""));
        Assert.Equal(-1, s.StrStr("ab", "abc"));
        Assert.Equal("fl", s.LongestCommonPrefix(["flower", "flow", "flight"]));
        Assert.Equal("", s.LongestCommonPrefix(["dog", "racecar", "car"]));
        Assert.Equal("alone", s.LongestCommonPrefix(["alone"]));
    }

    /// <summary>
    /// Builds from the last value to the first, so each new node can link to the finished rest. No
    /// values give null, the empty list.
    /// </summary>
    static ListNode List(params int[] values)
    {
        ListNode head = null;
        for (var i = values.Length - 1; i >= 0; i--) head = new ListNode(values[i]) { next = head };
        return head;
    }

    /// <summary>
    /// Null gives an empty array, which is how a list that lost its only node compares equal to
    /// int[0]. The walk ends only at a null link, so a list with a loop would never finish.
    /// </summary>
    static int[] Values(ListNode node)
    {
        var values = new List<int>();
        for (; node != null; node = node.next) values.Add(node.val);
        return values.ToArray();
    }

    /// <summary>
    /// An n beyond the length removes the head: 7 on three nodes leaves 2, 3. Since the head itself
    /// can go, the check reads the returned node and not the one passed in.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3, 4, 5 }, 2, new[] { 1, 2, 3, 5 })]
    [InlineData(new[] { 1, 2, 3, 4, 5 }, 5, new[] { 2, 3, 4, 5 })]
    [InlineData(new[] { 1, 2, 3 }, 7, new[] { 2, 3 })]
    [InlineData(new[] { 1 }, 1, new int[0])]
    // The last node has no successor to take a value from: it is unlinked.
    [InlineData(new[] { 1, 2, 3 }, 1, new[] { 1, 2 })]
    [InlineData(new[] { 1, 2 }, 1, new[] { 1 })]
    public void RemoveNthFromEnd_removes_the_nth_node_from_the_end(int[] values, int n, int[] left) =>
        Assert.Equal(left, Values(s.RemoveNthFromEnd(List(values), n)));

    [Fact]
    public void DeleteNode_takes_its_successor_s_value_and_links_past_it()
    {
        var head = List(4, 5, 1, 9);
        // Just the node is passed, without the head, so it is overwritten instead of unlinked: 5
        // becomes 1 and then links to 9.
        s.DeleteNode(head.next);
        Assert.Equal([4, 1, 9], Values(head));
    }
}
