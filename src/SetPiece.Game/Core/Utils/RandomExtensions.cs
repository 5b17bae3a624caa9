public static class RandomExtensions
{
    /// <summary>Fisher–Yates in place: for n from the length down to 2, swaps element n−1 with element rng.Next(n).</summary>
    public static T[] Shuffle<T>(Random rng, T[] array)
    {
        for (var n = array.Length; n > 1; n--)
        {
            var k = rng.Next(n);
            (array[n - 1], array[k]) = (array[k], array[n - 1]);
        }
        return array;
    }

    public static bool GetRandomBool(Random rndm) => rndm.Next() % 2 == 0;
}
