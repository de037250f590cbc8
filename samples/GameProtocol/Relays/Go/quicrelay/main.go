// quicrelay accepts QUIC connections with a given certificate and relays the first stream of
// each connection to a TCP address and back; when either side ends, the connection ends. It
// dials the TCP address as soon as a connection is accepted, so the server sees the client
// arrive at the handshake, as it would over TCP. With -flood it relays nothing and instead sends
// on each stream as fast as the client takes, reading what the client sends. With -selfsigned it
// makes its own certificate for 127.0.0.1 and writes it there for the client to trust. With -loss
// it drops that share of the UDP datagrams in both directions, with -reorder it sends that share
// of its own datagrams after the next one, and with -defaults it leaves the QUIC library at its
// default settings. It prints "listening <address>" once ready, and exits when its standard input
// closes.
package main

import (
	"context"
	"crypto/ecdsa"
	"crypto/elliptic"
	cryptorand "crypto/rand"
	"crypto/tls"
	"crypto/x509"
	"crypto/x509/pkix"
	"encoding/pem"
	"flag"
	"fmt"
	"io"
	"log"
	"math/big"
	"math/rand"
	"net"
	"os"
	"sync"
	"time"

	"github.com/lucas-clemente/quic-go"
)

// unreliableConn drops datagrams at random both ways and holds some of its own back behind the next one.
type unreliableConn struct {
	net.PacketConn
	loss    float64
	reorder float64
	mu      sync.Mutex
	random  *rand.Rand
	held    []byte
	heldTo  net.Addr
}

func (c *unreliableConn) chance(share float64) bool {
	if share <= 0 {
		return false
	}
	c.mu.Lock()
	defer c.mu.Unlock()
	return c.random.Float64() < share
}

func (c *unreliableConn) ReadFrom(b []byte) (int, net.Addr, error) {
	for {
		n, addr, err := c.PacketConn.ReadFrom(b)
		if err != nil || !c.chance(c.loss) {
			return n, addr, err
		}
	}
}

func (c *unreliableConn) WriteTo(b []byte, addr net.Addr) (int, error) {
	if c.chance(c.loss) {
		return len(b), nil
	}
	c.mu.Lock()
	held, heldTo := c.held, c.heldTo
	c.held = nil
	if held == nil && c.reorder > 0 && c.random.Float64() < c.reorder {
		c.held, c.heldTo = append([]byte(nil), b...), addr
		c.mu.Unlock()
		// Not held for ever: the last datagram of a burst still goes, only late.
		time.AfterFunc(20*time.Millisecond, c.release)
		return len(b), nil
	}
	c.mu.Unlock()
	n, err := c.PacketConn.WriteTo(b, addr)
	if held != nil {
		c.PacketConn.WriteTo(held, heldTo)
	}
	return n, err
}

func (c *unreliableConn) release() {
	c.mu.Lock()
	held, heldTo := c.held, c.heldTo
	c.held = nil
	c.mu.Unlock()
	if held != nil {
		c.PacketConn.WriteTo(held, heldTo)
	}
}

func selfSigned(certOut string) tls.Certificate {
	key, err := ecdsa.GenerateKey(elliptic.P256(), cryptorand.Reader)
	if err != nil {
		log.Fatalf("key: %v", err)
	}
	now := time.Now()
	template := &x509.Certificate{
		SerialNumber:          big.NewInt(now.UnixNano()),
		Subject:               pkix.Name{CommonName: "127.0.0.1"},
		NotBefore:             now.Add(-time.Hour),
		NotAfter:              now.Add(24 * time.Hour),
		IPAddresses:           []net.IP{net.ParseIP("127.0.0.1")},
		KeyUsage:              x509.KeyUsageDigitalSignature | x509.KeyUsageCertSign,
		ExtKeyUsage:           []x509.ExtKeyUsage{x509.ExtKeyUsageServerAuth},
		BasicConstraintsValid: true,
		IsCA:                  true,
	}
	der, err := x509.CreateCertificate(cryptorand.Reader, template, template, &key.PublicKey, key)
	if err != nil {
		log.Fatalf("certificate: %v", err)
	}
	certPEM := pem.EncodeToMemory(&pem.Block{Type: "CERTIFICATE", Bytes: der})
	if err := os.WriteFile(certOut, certPEM, 0o644); err != nil {
		log.Fatalf("write %s: %v", certOut, err)
	}
	keyDER, err := x509.MarshalECPrivateKey(key)
	if err != nil {
		log.Fatalf("key: %v", err)
	}
	pair, err := tls.X509KeyPair(certPEM, pem.EncodeToMemory(&pem.Block{Type: "EC PRIVATE KEY", Bytes: keyDER}))
	if err != nil {
		log.Fatalf("key pair: %v", err)
	}
	return pair
}

func flood(conn quic.Connection) {
	defer conn.CloseWithError(0, "flood ended")
	stream, err := conn.AcceptStream(context.Background())
	if err != nil {
		return
	}
	go io.Copy(io.Discard, stream)
	chunk := make([]byte, 8192)
	for i := range chunk {
		chunk[i] = 0x5A
	}
	for {
		if _, err := stream.Write(chunk); err != nil {
			return
		}
	}
}

func relay(conn quic.Connection, target string) {
	defer conn.CloseWithError(0, "relay ended")
	upstream, err := net.Dial("tcp", target)
	if err != nil {
		log.Printf("dial %s: %v", target, err)
		return
	}
	defer upstream.Close()
	stream, err := conn.AcceptStream(context.Background())
	if err != nil {
		return
	}
	done := make(chan struct{}, 2)
	go func() {
		io.Copy(upstream, stream)
		done <- struct{}{}
	}()
	go func() {
		io.Copy(stream, upstream)
		stream.Close()
		done <- struct{}{}
	}()
	<-done
}

func main() {
	listen := flag.String("listen", "127.0.0.1:0", "UDP address to accept QUIC connections on")
	target := flag.String("target", "", "TCP address each connection is relayed to")
	flooding := flag.Bool("flood", false, "send on each stream as fast as the client takes instead of relaying")
	cert := flag.String("cert", "", "PEM file of the server certificate (and its chain)")
	key := flag.String("key", "", "PEM file of the certificate's private key")
	selfsigned := flag.String("selfsigned", "", "file to write a certificate of its own to, instead of -cert and -key")
	alpn := flag.String("alpn", "qornet/1", "application protocol the clients must ask for")
	idle := flag.Duration("idle", 30*time.Second, "idle time-out the relay asks for")
	loss := flag.Float64("loss", 0, "share of UDP datagrams dropped in each direction")
	reorder := flag.Float64("reorder", 0, "share of the relay's datagrams sent after the next one")
	seed := flag.Int64("seed", 1, "seed of the loss and the reordering")
	defaults := flag.Bool("defaults", false, "leave the QUIC library at its default settings")
	flag.Parse()
	// The parent holds standard input open: when it goes, however it ends, so does the relay.
	go func() {
		io.Copy(io.Discard, os.Stdin)
		os.Exit(0)
	}()
	if (*target == "" && !*flooding) || ((*cert == "" || *key == "") && *selfsigned == "") {
		fmt.Fprintln(os.Stderr, "quicrelay: -target (or -flood) and -cert and -key (or -selfsigned) are required")
		os.Exit(2)
	}

	var pair tls.Certificate
	if *selfsigned != "" {
		pair = selfSigned(*selfsigned)
	} else {
		loaded, err := tls.LoadX509KeyPair(*cert, *key)
		if err != nil {
			log.Fatalf("certificate: %v", err)
		}
		pair = loaded
	}
	tlsConfig := &tls.Config{Certificates: []tls.Certificate{pair}, NextProtos: []string{*alpn}}
	quicConfig := &quic.Config{MaxIdleTimeout: *idle, MaxIncomingStreams: 1, MaxIncomingUniStreams: -1}
	if *defaults {
		quicConfig = nil
	}
	udp, err := net.ListenPacket("udp", *listen)
	if err != nil {
		log.Fatalf("listen %s: %v", *listen, err)
	}
	conn := &unreliableConn{PacketConn: udp, loss: *loss, reorder: *reorder, random: rand.New(rand.NewSource(*seed))}
	listener, err := quic.Listen(conn, tlsConfig, quicConfig)
	if err != nil {
		log.Fatalf("serve: %v", err)
	}
	fmt.Printf("listening %s\n", udp.LocalAddr())
	os.Stdout.Sync()
	for {
		conn, err := listener.Accept(context.Background())
		if err != nil {
			log.Fatalf("accept: %v", err)
		}
		if *flooding {
			go flood(conn)
		} else {
			go relay(conn, *target)
		}
	}
}
