using Quillmoor.Foundation;

namespace Quillmoor.DevTools;

/// <summary>
/// Practice exercises on integer arrays, strings and singly linked lists. Nothing in the game calls them; each
/// states its input conditions and does not check them. Arrays are changed in place unless a result is returned.
/// </summary>
public sealed class SUANFA : Singleton<SUANFA>
{
    SUANFA() { }

    /// <summary>A node of a singly linked list; <see cref="next"/> is null at the end.</summary>
    public sealed class ListNode
    {
        public int val;
        public ListNode next;

        public ListNode(int x) { val = x; }
    }

    public void Solution() { }

    /// <summary>In a sorted array: moves the first of each run of equal values to the front and returns how many there are.</summary>
    public int RemoveDuplicates(int[] nums)
    {
        if (nums.Length == 0) return 0;
        var count = 1;
        for (var i = 1; i < nums.Length; i++)
            if (nums[i] != nums[count - 1]) nums[count++] = nums[i];
        return count;
    }

    /// <summary>The total of all positive day-to-day differences.</summary>
    public int MaxProfit(int[] prices)
    {
        var profit = 0;
        for (var i = 1; i < prices.Length; i++)
            if (prices[i] > prices[i - 1]) profit += prices[i] - prices[i - 1];
        return profit;
    }

    /// <summary>Rotates right by <paramref name="k"/> (not negative) through a copy.</summary>
    public void Rotate(int[] nums, int k)
    {
        if (nums.Length < 2) return;
        var copy = (int[])nums.Clone();
        for (var i = 0; i < copy.Length; i++) nums[(i + k) % copy.Length] = copy[i];
    }

    public bool ContainsDuplicate(int[] nums)
    {
        var seen = new HashSet<int>();
        foreach (var n in nums)
            if (!seen.Add(n)) return true;
        return false;
    }

    /// <summary>The exclusive-or of all values: the one present once when all others are present twice.</summary>
    public int SingleNumber(int[] nums)
    {
        var x = 0;
        foreach (var n in nums) x ^= n;
        return x;
    }

    /// <summary>
    /// The values common to both, with multiplicity, in the order of the shorter array (<paramref name="nums2"/> when
    /// equally long); each match overwrites the matched element of the other array with −1.
    /// </summary>
    public int[] Intersect(int[] nums1, int[] nums2)
    {
        var (shorter, other) = nums1.Length < nums2.Length ? (nums1, nums2) : (nums2, nums1);
        var result = new List<int>();
        foreach (var v in shorter)
        {
            var j = Array.IndexOf(other, v);
            if (j < 0) continue;
            result.Add(v);
            other[j] = -1;
        }
        return result.ToArray();
    }

    /// <summary>Adds one to the decimal number of these digits, most significant first.</summary>
    public int[] PlusOne(int[] digits)
    {
        for (var i = digits.Length - 1; i >= 0; i--)
        {
            if (digits[i] < 9)
            {
                digits[i]++;
                return digits;
            }
            digits[i] = 0;
        }
        var longer = new int[digits.Length + 1];
        longer[0] = 1;
        return longer;
    }

    public void MoveZeroes(int[] nums)
    {
        var at = 0;
        foreach (var n in nums)
            if (n != 0) nums[at++] = n;
        while (at < nums.Length) nums[at++] = 0;
    }

    /// <summary>{ i, first index of the value that completes nums[i] } at the first such i; { 0, 0 } without a pair.</summary>
    public int[] TwoSum(int[] nums, int target)
    {
        var first = new Dictionary<int, int>();
        for (var i = 0; i < nums.Length; i++)
        {
            if (first.TryGetValue(target - nums[i], out var j)) return [i, j];
            first.TryAdd(nums[i], i);
        }
        return [0, 0];
    }

    /// <summary>Whether pushing <paramref name="pushed"/> and popping whenever the top is the next of <paramref name="popped"/> empties the stack.</summary>
    public bool ValidateStackSequences(int[] pushed, int[] popped)
    {
        var stack = new Stack<int>();
        var next = 0;
        foreach (var v in pushed)
        {
            stack.Push(v);
            while (stack.Count > 0 && next < popped.Length && stack.Peek() == popped[next])
            {
                stack.Pop();
                next++;
            }
        }
        return stack.Count == 0;
    }

    /// <summary>Rotates a square matrix 90° clockwise: rows swapped top to bottom, then transposed.</summary>
    public void Rotate(int[][] matrix)
    {
        var n = matrix.Length;
        for (var i = 0; i < n / 2; i++) (matrix[i], matrix[n - 1 - i]) = (matrix[n - 1 - i], matrix[i]);
        for (var i = 0; i < n; i++)
            for (var j = i + 1; j < n; j++)
                (matrix[i][j], matrix[j][i]) = (matrix[j][i], matrix[i][j]);
    }

    public void ReverseString(char[] s) => Array.Reverse(s);

    /// <summary>The digits reversed with the sign kept; 0 when that does not fit 32 bits.</summary>
    public int Reverse(int x)
    {
        long result = 0;
        for (long v = x; v != 0; v /= 10) result = result * 10 + v % 10;
        return result is < int.MinValue or > int.MaxValue ? 0 : (int)result;
    }

    /// <summary>For letters a to z: the index of the first letter that occurs once; −1 when none.</summary>
    public int FirstUniqChar(string s)
    {
        var counts = new int[26];
        foreach (var c in s) counts[c - 'a']++;
        for (var i = 0; i < s.Length; i++)
            if (counts[s[i] - 'a'] == 1) return i;
        return -1;
    }

    /// <summary>For letters a to z: the same length and the same count of every letter.</summary>
    public bool IsAnagram(string s, string t)
    {
        if (s.Length != t.Length) return false;
        var counts = new int[26];
        for (var i = 0; i < s.Length; i++)
        {
            counts[s[i] - 'a']++;
            counts[t[i] - 'a']--;
        }
        return counts.All(c => c == 0);
    }

    /// <summary>Whether the ASCII letters and digits, lower-cased, read the same from both ends.</summary>
    public bool IsPalindrome(string s)
    {
        if (s.Length < 2) return true;
        s = s.ToLowerInvariant();
        int i = 0, j = s.Length - 1;
        while (i < j)
        {
            if (!char.IsAsciiLetterOrDigit(s[i])) i++;
            else if (!char.IsAsciiLetterOrDigit(s[j])) j--;
            else if (s[i++] != s[j--]) return false;
        }
        return true;
    }

    public int StrStr(string haystack, string needle)
    {
        if (needle.Length == 0) return 0;
        if (haystack.Length < needle.Length) return -1;
        return haystack.IndexOf(needle, StringComparison.Ordinal);
    }

    /// <summary>For at least one text: the longest prefix all share.</summary>
    public string LongestCommonPrefix(string[] strs)
    {
        var prefix = strs[0];
        foreach (var s in strs)
        {
            var n = 0;
            while (n < prefix.Length && n < s.Length && prefix[n] == s[n]) n++;
            prefix = prefix[..n];
        }
        return prefix;
    }

    /// <summary>Removes a node that has a successor: it takes the successor's value and links past it.</summary>
    public void DeleteNode(ListNode node)
    {
        node.val = node.next.val;
        node.next = node.next.next;
    }

    /// <summary>
    /// Removes the n-th node from the end: a one-node list gives null; n at least the length drops the head. The last
    /// node (n = 1) has no successor to take a value from, so it is unlinked from the node before it.
    /// </summary>
    public ListNode RemoveNthFromEnd(ListNode head, int n)
    {
        if (head.next == null) return null;
        ListNode trailing = head, before = null;
        var steps = 0;
        for (var lead = head.next; lead != null; lead = lead.next)
        {
            if (++steps > n - 1)
            {
                before = trailing;
                trailing = trailing.next;
            }
        }
        if (before == null) return head.next;
        if (trailing.next == null) before.next = null;
        else DeleteNode(trailing);
        return head;
    }
}
