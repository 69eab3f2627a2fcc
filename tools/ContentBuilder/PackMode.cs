namespace Tidewharf.ContentBuilder;

/// <summary>How a rule's folder becomes bundles.</summary>
internal enum PackMode
{
    /// <summary>One bundle per file, named from the file's asset path.</summary>
    File,

    /// <summary>One bundle for everything under the folder, named from the folder's asset path.</summary>
    Folder,

    /// <summary>One bundle per immediate subfolder; files directly in the folder get one bundle each.</summary>
    Subfolders,
}
