namespace Framework.Resource;

/// <summary>Outcome of a resource check, called on the main thread.</summary>
/// <param name="movedCount">Resources used in place from the read-only folder.</param>
/// <param name="removedCount">Recorded files the list no longer names, removed.</param>
/// <param name="updateCount">Resources still to download.</param>
/// <param name="updateTotalLength">Their length once inflated, in bytes.</param>
/// <param name="updateTotalCompressedLength">Their download length, in bytes.</param>
public delegate void CheckResourcesCompleted(int movedCount, int removedCount, int updateCount, long updateTotalLength, long updateTotalCompressedLength);
