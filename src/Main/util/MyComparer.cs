/// <summary>A comparer under which all values are equal (keeps insertion order in stable sorts).</summary>
public class MyComparer<T> : Comparer<T>
{
    public override int Compare(T? x, T? y) => 0;
}
