namespace Morvane.Quillet;

/// <summary>The remote configuration; the member names are those of its JSON document.</summary>
[Serializable]
public sealed class SysConfig
{
    public string login_ip = "";
    public int login_port;
    public string login_auth = "";
    public string pay_url = "";
    public string update_url = "";
    public string cdn_url = "";
    public string des = "";
    public string update = "";
    public int show_update_window;
}
