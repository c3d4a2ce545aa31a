namespace Quorlen.Catalogue;

public sealed partial class DataManager
{
    /// <summary>A parent-gate question, one line of "Parents.csv".</summary>
    public sealed class ParentGateItem
    {
        public int number1;

        public int number2;

        /// <summary>The three offered answers under keys 0, 1 and 2.</summary>
        public Dictionary<int, int> answers = [];

        /// <summary>The right answer.</summary>
        public int result;
    }
}
