# Shared by the server benchmarks: signing a request as the game does. Source it after setting
# install_id, device, account, jmo and secret.

now_ms() { date +%s%3N; }

# The signed query of one request, exactly as the game makes it (see RequestSignature): the signature covers
# the method, the path, the sorted query (every value here is made of unreserved characters, so it needs no
# escaping) and the SHA-256 of the body.   signed_query METHOD PATH [BODY] [EXTRA_QUERY]
signed_query() {
  local method=$1 path=$2 body=${3:-} extra=${4:-} ts random mac query sorted body_sha
  ts=$(now_ms)
  random=$(( RANDOM * 32768 + RANDOM ))
  query="appid=com.lumotune.bench&install_id=$install_id&lts=$ts&ts=$ts&auid=$account&unique_device_id=$device${extra:+&$extra}"
  sorted=$(printf '%s' "$query" | tr '&' '\n' | LC_ALL=C sort | paste -sd '&')
  body_sha=$(printf '%s' "$body" | sha256sum | cut -c1-64)
  mac=$(printf 'lumotune-jms-v2\n%s\n%s\n%s\n%s\n%s\n%s\n%s\n%s\n%s' "$random" "$device" "${#device}" "$ts" "$jmo" \
    "$method" "$path" "$sorted" "$body_sha" | openssl dgst -sha256 -hmac "$secret" -hex | sed 's/^.*= //')
  printf '%s&jms=%s.%s' "$query" "$random" "$mac"
}
