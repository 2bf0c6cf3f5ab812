namespace ResourceManager;

/// <summary>The packaged patch configuration "_patch_config.json"; the system reads only <c>script_version</c>.</summary>
public class PatchInfoFile
{
    public string? patch_url_root;
    public string? patch_url_backup;
    public string? publish_env;
    public string? branch_name;
    public int script_version;
    public string patch_res_key = string.Empty;
    public int patch_encrypt;
}
